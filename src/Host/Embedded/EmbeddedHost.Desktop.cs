namespace Wallmate.Host.Embedded;

/// <summary>
/// Desktop wallpaper mode, as a phone's host treats its home screen: in the mode the wallpaper scene shows, with
/// the framing chosen for the monitor's shape; leaving it goes back to the scene that was showing.
/// </summary>
public sealed partial class EmbeddedHost
{
    public const string WallpaperSceneName = SceneNames.Wallpaper;

    private readonly Lock desktopGate = new();
    private WallpaperFramings? framings;
    private (int Width, int Height) desktopArea;
    private string sceneBeforeDesktop = string.Empty;

    /// <summary>The framing kept per monitor shape.</summary>
    public WallpaperFramings Framings => framings!;

    /// <summary>
    /// Makes the window the desktop's wallpaper and shows the wallpaper scene on it. If the wallpaper scene is
    /// showing already (a preview), the framing chosen there is kept for the monitor. Main thread (the window's).
    /// </summary>
    public bool EnterDesktopWallpaper()
    {
        if (DesktopWallpaper is not { } desktop || desktop.IsOn)
        {
            return DesktopWallpaper?.IsOn == true;
        }

        string showing = ActiveScene.Length > 0 ? ActiveScene : SceneName;
        if (!desktop.Set(true))
        {
            return false;
        }

        lock (desktopGate)
        {
            sceneBeforeDesktop = showing;
            desktopArea = desktop.Area;
        }

        if (showing == WallpaperSceneName)
        {
            // As a phone's host does when its preview is set: the scene saves the framing, and touches count from now on.
            SendToScene(HostCommands.SetWallpaperSucces());
            SendToScene(HostCommands.WallpaperIsPreview(false));
        }
        else
        {
            SendToScene(HostCommands.ChangeScene(WallpaperSceneName, SettingsForDesktop()));
        }

        return true;
    }

    /// <summary>Puts the window back as a normal one and returns to the scene that was showing before. Main thread.</summary>
    public bool LeaveDesktopWallpaper()
    {
        if (DesktopWallpaper is not { IsOn: true } desktop)
        {
            return true;
        }

        bool left = desktop.Set(false);
        string back;
        lock (desktopGate)
        {
            back = sceneBeforeDesktop.Length > 0 ? sceneBeforeDesktop : SceneName;
            desktopArea = (0, 0);
        }

        if (back != WallpaperSceneName)
        {
            SendToScene(HostCommands.ChangeScene(back, storedSettings));
        }

        return left;
    }

    /// <summary>
    /// The monitor desktop wallpaper mode is to cover, asked for by name (a second start's --monitor): a name the
    /// desktop has (or "primary") is covered from now on; one it lacks gets a notice, as the panel gives them, and
    /// changes nothing. Main thread. Returns what was done, for the second start to print.
    /// </summary>
    public string CoverMonitor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (DesktopWallpaper is not { } desktop)
        {
            Notify(true, Texts.Format("Notice.DesktopImpossible", "no window"));
            return $"--monitor {name}: desktop wallpaper is not possible here (no window); nothing changed";
        }

        IReadOnlyList<string> names = desktop.MonitorNames;
        if (name != "primary" && !names.Contains(name))
        {
            string there = names.Count > 0 ? string.Join(", ", names) : "-";
            Notify(true, Texts.Format("Notice.NoMonitor", name, there));
            return $"--monitor {name}: there is no such monitor (there are {there}); nothing changed";
        }

        desktop.CoverMonitor(name);
        return "monitor " + name;
    }

    /// <summary>
    /// The monitor under the desktop wallpaper changed size (or the wallpaper moved to another): the scene gets the
    /// framing kept for the new shape. The window tells it once the scene has had a frame at the new size, so the
    /// framing is worked out for that size, as at a fresh start. Main thread.
    /// </summary>
    public void OnDesktopAreaChanged()
    {
        if (DesktopWallpaper is not { IsOn: true } desktop)
        {
            return;
        }

        lock (desktopGate)
        {
            if (desktopArea == desktop.Area)
            {
                return;
            }

            desktopArea = desktop.Area;
        }

        if (ActiveScene == WallpaperSceneName)
        {
            SendToScene(HostCommands.ReviceAppConfig(SettingsForDesktop()));
        }
    }

    private void StartDesktop(string dataFolder)
    {
        framings = new WallpaperFramings(Path.Combine(dataFolder, FolderName, WallpaperFramings.FileName), readOnly: follow is not null);
        if (DesktopWallpaper is { IsOn: true } desktop)
        {
            // Started in the mode (--wallpaper): the wallpaper first; leaving the mode shows the scene asked for.
            desktopArea = desktop.Area;
            sceneBeforeDesktop = SceneName;
        }
    }

    /// <summary>The first scene: the wallpaper when the program starts as the desktop's, else the one asked for.</summary>
    private (string Scene, string Settings) FirstSceneChange()
    {
        if (DesktopWallpaper is not { IsOn: true })
        {
            return (SceneName, storedSettings);
        }

        // The scene the loaded one is checked against, so the wallpaper is not taken for an unknown scene.
        Volatile.Write(ref askedScene, WallpaperSceneName);
        return (WallpaperSceneName, SettingsForDesktop());
    }

    /// <summary>
    /// The settings text <paramref name="scene"/> is shown with: on the desktop the wallpaper gets the framing kept
    /// for its monitor's shape, as when the mode is entered (the scene would otherwise save the other framing as
    /// this monitor's); any other scene, and the wallpaper as a preview, the stored text.
    /// </summary>
    public string SettingsFor(string scene) => scene == WallpaperSceneName ? SettingsForDesktop() : storedSettings;

    /// <summary>The stored settings with the framing of the monitor the wallpaper is on.</summary>
    private string SettingsForDesktop()
    {
        (int width, int height) = DesktopAreaNow();
        return width > 0 && height > 0 ? Framings.ApplyTo(storedSettings, width, height) : storedSettings;
    }

    private (int Width, int Height) DesktopAreaNow()
    {
        lock (desktopGate)
        {
            return desktopArea;
        }
    }

    /// <summary>Worker thread: a settings text from the wallpaper scene on the desktop is the framing of that monitor's shape.</summary>
    private void RecordDesktopFraming(string settingsText)
    {
        (int width, int height) = DesktopAreaNow();
        if (width > 0 && height > 0 && ActiveScene == WallpaperSceneName)
        {
            Framings.RecordFrom(settingsText, width, height);
        }
    }

    /// <summary>
    /// Worker thread: the wallpaper scene has loaded; on the desktop it is the wallpaper itself, not a preview, so
    /// it answers touches (each load is a fresh scene, which takes this once).
    /// </summary>
    private void OnWallpaperLoaded()
    {
        if (DesktopAreaNow().Width > 0)
        {
            Deliver(HostCommands.WallpaperIsPreview(false));
        }
    }
}
