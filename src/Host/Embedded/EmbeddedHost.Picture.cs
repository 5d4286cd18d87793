using Wallmate.Engine.Imaging;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The wallpaper's picture beyond a dropped file: one chosen in the desktop's file chooser, the way back to the
/// scene's own picture, the name the user knows it by, and the check that a picture decodes whole before it is
/// taken (a header alone says nothing of what follows).
/// </summary>
public sealed partial class EmbeddedHost
{
    private readonly Lock pictureGate = new();

    /// <summary>See <see cref="EmbeddedHostOptions.PictureChooser"/>.</summary>
    public IPictureChooser? PictureChooser { get; }

    /// <summary>The name the user knows the wallpaper picture by: the file they chose, not the host's copy of it; null for none.</summary>
    public string? WallpaperPictureName
    {
        get
        {
            string? picture = WallpaperPicture;
            if (picture is null)
            {
                return null;
            }

            HostState now = State;
            return picture == now.WallpaperPicture && now.WallpaperPictureName is { } name ? name : Path.GetFileName(picture);
        }
    }

    /// <summary>
    /// Opens the desktop's file chooser; the picture chosen there is taken as a dropped one is. Where no chooser
    /// answers, one notice says so. Returns at once; the answer comes when the user has chosen.
    /// </summary>
    public void ChoosePictureOnDesktop()
    {
        if (PictureChooser is not { } chooser)
        {
            Log.Error("host: no file chooser here");
            Notify(true, Texts["Notice.NoFileChooser"]);
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                PictureChoice choice = await chooser.ChooseAsync(Texts["Picture.ChooserTitle"]).ConfigureAwait(false);
                if (choice.Path is { } path)
                {
                    ChooseWallpaperPicture(path);
                }
                else if (choice.Problem is { } problem)
                {
                    Log.Error("host: the file chooser cannot be used: " + problem);
                    Notify(true, Texts["Notice.NoFileChooser"]);
                }
                else
                {
                    Log.Info("host: the file chooser was closed without a picture");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "host: the file chooser");
                Notify(true, Texts["Notice.NoFileChooser"]);
            }
        });
    }

    /// <summary>Goes back to the wallpaper scene's own picture: the kept copy goes, and a wallpaper on show loads again without it.</summary>
    public void UseBuiltInPicture()
    {
        string? was;
        lock (pictureGate)
        {
            was = WallpaperPicture;
            if (was is null)
            {
                return;
            }

            WallpaperPicture = null;
            Update(s =>
            {
                s.WallpaperPicture = null;
                s.WallpaperPictureName = null;
            });

            // Only the host's own copy goes; a picture named on the command line is the user's file.
            foreach (string extension in new[] { ".png", ".jpg" })
            {
                string copy = Path.Combine(hostFolder, HostState.PictureBaseName + extension);
                try
                {
                    if (follow is null && File.Exists(copy))
                    {
                        File.Delete(copy);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"host: cannot remove the kept wallpaper picture {copy}: {e.Message}");
                }
            }
        }

        Log.Info($"host: wallpaper picture {was} given up; the wallpaper shows its own");
        Notify(false, Texts["Notice.PictureBuiltIn"]);
        ReloadShownWallpaper();
    }

    /// <summary>Why <paramref name="bytes"/> are no picture the scene side can show; null when they decode whole.</summary>
    private static string? PictureDamage(byte[] bytes)
    {
        try
        {
            _ = ImageCodec.Decode(bytes);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    // Worker thread, before any scene has loaded: a picture named on the command line that cannot be shown is said
    // once; the kept picture, if any, is shown instead.
    private void CheckNamedPicture(string path)
    {
        string? why;
        try
        {
            var file = new FileInfo(path);
            why = !file.Exists || file.Length == 0 || file.Length > MaxWallpaperPictureBytes
                ? $"missing, empty or over {MaxWallpaperPictureBytes / (1024 * 1024)} MB"
                : PictureDamage(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
        }

        if (why is null)
        {
            return;
        }

        string? kept = State.WallpaperPicture;
        lock (pictureGate)
        {
            if (WallpaperPicture == path)
            {
                WallpaperPicture = kept;
            }
        }

        Log.Error($"host: --wallpaper-picture {path} cannot be the wallpaper picture: {why}; the wallpaper shows {kept ?? "its own"}");
        Notify(true, Texts.Format("Notice.BadPicture", Path.GetFileName(path)));
        Changed();
    }

    // A wallpaper on show loads again, as at a fresh start: with the picture chosen now (its own one comes with the
    // load) and framed for the window as it is now.
    private void ReloadShownWallpaper()
    {
        if (ActiveScene != WallpaperSceneName)
        {
            return;
        }

        Volatile.Write(ref askedScene, WallpaperSceneName);
        SendToScene(HostCommands.ChangeScene(WallpaperSceneName, SettingsFor(WallpaperSceneName)));
    }
}
