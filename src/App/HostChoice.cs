using Wallmate.App.Monitors;
using Wallmate.App.Shell;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Host;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Socket;

namespace Wallmate.App;

/// <summary>The host the command line asks for: an external one over a socket, or the built-in one with what its desktop shell is to do.</summary>
internal sealed class HostChoice(CommandLine options, string dataDir, MonitorLink? startedBy, DesktopBuses buses)
{
    /// <summary>Where, in the Data folder, the scene side's updates install bundles.</summary>
    private const string UpdatedBundlesFolderName = Wallmate.Protocol.DataFolders.Bundles;

    public DesktopShellOptions ShellOptions(EngineRuntime runtime) => new()
    {
        WithPanel = !options.SceneGallery && !options.SceneRig,
        OwnsDesktop = startedBy is null,
        EveryMonitor = options.Monitor is null,
        RestoreWindow = !options.SizeGiven,
        RestoreMode = !options.Wallpaper,
        HintPanel = options.Frames == 0,
        ShowPanel = options.ShowPanel,
        AddAlarms = options.AddAlarms,
        PassedOn = MonitorWallpapers.PassedOn(options),
        DataFolder = dataDir,
        BundleFolder = UpdatedBundles(runtime),
        Thumbnails = BackgroundThumbnails.For,
        TrayPicture = startedBy is null && !options.SceneGallery && !options.SceneRig ? DesktopShell.TrayPicture() : null,
    };

    private string UpdatedBundles(EngineRuntime runtime) => startedBy?.BundleFolder ?? Path.Combine(runtime.App.DataPath, UpdatedBundlesFolderName);

    public DesktopHost Create(EngineRuntime runtime, IDesktopPort? port)
    {
        if (options.HostLink is { } endPoint)
        {
            HostLinkToken token = HostLinkToken.Create(dataDir);
            try
            {
                return new SocketHostLink(endPoint, token);
            }
            catch
            {
                token.Remove();
                throw;
            }
        }

        // A monitor's own program loads the bundles and follows the choices of the program that started it.
        var embedded = new EmbeddedHost(new EmbeddedHostOptions
        {
            Follow = startedBy?.Followed,
            DataFolder = dataDir,
            SettingsFolder = InstalledLayout.SettingsFolder(options.DataDir),
            SceneName = options.SceneGiven ? options.SceneName : null,
            Quit = runtime.Quit,
            Autostart = Autostart(),
            UpdatedBundleFolder = UpdatedBundles(runtime),
            StreamingFolder = runtime.App.StreamingAssetsPath,
            Audio = EngineAudioPlayer.Create(runtime),
            WallpaperPicture = options.WallpaperPicture,
            PictureChooser = new PortalFileChooser(buses),
            DesktopWallpaper = port is null ? null : new WindowWallpaperMode(port),
        });

        // The scene's own words follow the host's language: the locale's, or the one picked on the panel's App page.
        runtime.App.Language = embedded.Texts.Language;
        embedded.StateChanged += () => runtime.App.Language = embedded.Texts.Language;
        return embedded;
    }

    // The start-at-login entry; the program that owns the user's choices brings an older entry up to date.
    private AutostartEntry Autostart()
    {
        var entry = new AutostartEntry(AutostartEntry.DefaultPath(), InstalledLayout.StartCommand(options.DataDir is null ? null : dataDir));
        if (startedBy is null)
        {
            entry.AddTryExecToOlderEntry();
        }

        return entry;
    }
}
