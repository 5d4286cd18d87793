using System.Collections;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Tasks;

/// <summary>A development aid: the S key saves the screen as "img.png" in the application's data folder and opens that folder.</summary>
public sealed class RenderImage : Component
{
    public Texture? tex;

    private static readonly RuntimeLocal<Action<string>> OpenFolderSlot = new(static () => folder => CmdHelper.StartProc("xdg-open", [folder]));

    /// <summary>Opens a folder in the desktop's file manager; replaceable (in the caller's engine) so tests open nothing.</summary>
    public static Action<string> OpenFolder
    {
        get => OpenFolderSlot.Value;
        set => OpenFolderSlot.Value = value;
    }

    /// <summary>
    /// The folder the capture goes to: the data folder with every "Assets" removed from its text, ending in
    /// "/" (a data folder that does not end in "Assets" would otherwise glue the file name to its own).
    /// </summary>
    public string Folder
    {
        get
        {
            string folder = Runtime.App.DataPath.Replace("Assets", string.Empty, StringComparison.Ordinal);
            return folder.EndsWith('/') ? folder : folder + "/";
        }
    }

    protected override void OnFirstFrame() => tex = new Texture("capture", Runtime.Screen.Width, Runtime.Screen.Height);

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(KeyCode.S))
        {
            StartTask(Capture());
        }
    }

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        tex ??= new Texture("capture", Runtime.Screen.Width, Runtime.Screen.Height);
        tex.ReadScreen(Runtime);
        string folder = Folder;
        if (FileHelper.WriteBytesToFile(folder + "img.png", tex.EncodePng(), false))
        {
            try
            {
                OpenFolder(folder);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Error("RenderImage: cannot open " + folder + ": " + e.Message);
            }
        }
    }
}
