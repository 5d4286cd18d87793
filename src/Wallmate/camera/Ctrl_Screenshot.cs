using System.Collections;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Tasks;

/// <summary>
/// Saves the screen as a JPEG in the folder the host names and tells the host the file's path. The folder
/// text is used as it is sent, so it ends with "/"; the file is "img_" + the Unix time in seconds + ".jpg".
/// </summary>
public sealed class Ctrl_Screenshot : Component
{
    public const int JpegQuality = 75;

    /// <summary>The file a request for <paramref name="folder"/> at <paramref name="now"/> (local clock) writes.</summary>
    public static string FilePath(string folder, DateTime now) =>
        folder + "img_" + Utils.DateTimeToStamp(now).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";

    public void OnEvent_Screenshot(IEventData evt)
    {
        string folder = evt.GetData() as string ?? string.Empty;
        StartTask(Capture(FilePath(folder, Runtime.Calendar.GetLocalNow().DateTime)));
    }

    protected override void OnCreated() => GameEvent.AddListener(GameEventID.屏幕截图, OnEvent_Screenshot);

    protected override void OnDestroyed() => GameEvent.RemoveListener(GameEventID.屏幕截图, OnEvent_Screenshot);

    private IEnumerator Capture(string path)
    {
        yield return Wait.EndOfFrame;
        var texture = new Texture("screenshot", Runtime.Screen.Width, Runtime.Screen.Height);
        texture.ReadScreen(Runtime);
        byte[] bytes = texture.EncodeJpeg(JpegQuality);
        try
        {
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("截图保存失败：" + path + " " + e.Message);
            yield break;
        }

        new AMessage_Screenshot { msgID = (int)AMessageID.Screenshot_A2U, path = path }.Send();
    }
}
