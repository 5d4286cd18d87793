using Wallmate.App.Monitors;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Logging;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;

namespace Wallmate.App.Shell;

/// <summary>What the desktop shell is to do, as the launcher's options decide it.</summary>
internal sealed record DesktopShellOptions
{
    /// <summary>The panel, notices, tray and desktop services; a demo scene (the gallery, the rig viewer) has none.</summary>
    public bool WithPanel { get; init; } = true;

    /// <summary>Whether this program owns the tray icon and the other monitors: not a monitor's own program.</summary>
    public bool OwnsDesktop { get; init; } = true;

    /// <summary>Whether every other monitor gets a program of its own in desktop mode (no one monitor was asked for).</summary>
    public bool EveryMonitor { get; init; } = true;

    /// <summary>The window comes back where and as large as it was (no size on the command line).</summary>
    public bool RestoreWindow { get; init; } = true;

    /// <summary>The desktop wallpaper mode the user last chose comes back (the command line did not ask for it already).</summary>
    public bool RestoreMode { get; init; } = true;

    /// <summary>A new user is told the way to the panel (not a script's run of a set number of frames).</summary>
    public bool HintPanel { get; init; } = true;

    /// <summary>The panel opens on its desktop page at the start.</summary>
    public bool ShowPanel { get; init; }

    /// <summary>Alarms the command line adds.</summary>
    public IReadOnlyList<string> AddAlarms { get; init; } = [];

    /// <summary>This program's options each monitor's program gets too.</summary>
    public IReadOnlyList<string> PassedOn { get; init; } = [];

    /// <summary>This program's data folder.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Where this program's updates install bundles, which the monitors' programs load.</summary>
    public required string BundleFolder { get; init; }

    /// <summary>The panel's picture of a background by its id.</summary>
    public Func<int, ITexture?>? Thumbnails { get; init; }

    /// <summary>The tray icon's picture; null shows the program's name.</summary>
    public Image? TrayPicture { get; init; }
}

/// <summary>
/// The one owner of everything desktop-wide, given the engine, the built-in host and the back end's desktop port:
/// the panel's window and the notices, the tray (its menu and close-to-tray), the window's kept place and mode
/// coming back, the desktop services (the power ladder, lock and sleep, alarms, the day's schedule, second starts)
/// and the wallpaper on every other monitor. Made and disposed on the main thread, after the host and before the
/// first frame; disposing keeps the window's place for the next start and stops everything it started.
/// </summary>
internal sealed class DesktopShell : IDisposable
{
    /// <summary>The tray's picture, beside the executable.</summary>
    public const string TrayIconFileName = "wallmate.png";

    private readonly EmbeddedHost host;
    private readonly IDesktopPort? port;
    private readonly TrayIcon? tray;
    private readonly DesktopServices? services;

    /// <param name="runtime">The engine.</param>
    /// <param name="host">The built-in host.</param>
    /// <param name="port">The back end's desktop; null where there is none (headless).</param>
    /// <param name="options">What to do.</param>
    /// <param name="buses">The desktop's buses, for the tray and the desktop services; null runs without either.</param>
    /// <param name="instance">Where second starts ask; null where none listens.</param>
    /// <param name="starter">Starts a monitor's program.</param>
    public DesktopShell(EngineRuntime runtime, EmbeddedHost host, IDesktopPort? port, DesktopShellOptions options, DesktopBuses? buses, SingleInstance? instance, IMonitorProgramStarter starter)
    {
        this.host = host;
        this.port = port;
        if (port is not null)
        {
            port.DesktopAreaChanged += host.OnDesktopAreaChanged;
        }

        if (!options.WithPanel)
        {
            return;
        }

        Panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        Panel.Host = host;
        new SceneObject(runtime, "[Host notices]").AddComponent<NoticeToast>().Host = host;

        // One icon for the program: a monitor's own wallpaper program, started by this one, shows none.
        ProgramWindow? window = null;
        if (options.OwnsDesktop)
        {
            window = port is null ? null : new ProgramWindow(port);
            Menu = new TrayMenu(host, window, runtime.PostWindowWork);
            if (buses is not null)
            {
                TrayIcon icon = tray = new TrayIcon(host, Menu, options.TrayPicture);
                _ = Task.Run(() => icon.StartAsync(buses));
            }

            if (window is not null)
            {
                CloseToTray close = new SceneObject(runtime, "[Close button]").AddComponent<CloseToTray>();
                close.Host = host;
                close.Window = window;
                close.TrayShown = () => tray?.IsRegistered == true;
            }

            if (options.HintPanel)
            {
                host.HintOnce("Notice.PanelHint", s => s.PanelHintShown, s => s.PanelHintShown = true);
            }
        }

        // The window comes back where and as large as it was; in desktop mode, that is where leaving the mode puts it.
        if (port is not null && options.RestoreWindow && host.State is { Window: { } was })
        {
            port.Resize(was.Width, was.Height);
            port.MoveTo(was.X, was.Y);
        }

        // The mode the user last chose comes back (start at login starts the program plainly).
        if (options.RestoreMode && host.State.DesktopWallpaper && host.DesktopWallpaper is not null)
        {
            host.SetDesktopWallpaper(true);
        }

        Panel.Thumbnails = options.Thumbnails;
        if (buses is not null)
        {
            services = new DesktopServices(host, runtime, options.DataFolder, buses) { Panel = Panel, Window = window };
            Panel.DesktopPage = services;
            if (Menu is not null)
            {
                // The tray shows a ringing alarm and answers it.
                Menu.Alarms = services.Alarms;
                services.RingingChanged += () => tray?.Refresh();
            }

            services.AddAlarms(options.AddAlarms);
            if (options.ShowPanel)
            {
                Panel.Show(PanelPage.Desktop);
            }

            instance?.Listen(services.Handle);
            services.Start();
        }

        // Every monitor but the one this window covers gets a program of its own. They start once this program's
        // first scene is in: its update check is over, so they load the bundles it left.
        if (port is not null && options.OwnsDesktop && options.EveryMonitor)
        {
            var shared = new MonitorLink(Environment.ProcessId, Path.GetDirectoryName(host.StatePath)!, options.DataFolder, options.BundleFolder);
            MonitorWallpapers everyMonitor = EveryMonitor = new MonitorWallpapers(port, options.PassedOn, options.DataFolder, shared, () => host.ActiveScene.Length > 0, runtime.PostWindowWork, starter, runtime.Calendar);
            host.SceneLoaded += _ => runtime.PostWindowWork(everyMonitor.Refresh);

            // This window moved to another monitor (a second start's --monitor): the others' programs follow.
            port.DesktopAreaChanged += everyMonitor.Refresh;
        }
    }

    /// <summary>The host's panel; null without one.</summary>
    public HostPanel? Panel { get; }

    /// <summary>The tray's menu; null in a monitor's own program or without a panel.</summary>
    public TrayMenu? Menu { get; }

    /// <summary>The wallpaper on every other monitor; null where this program does not own it.</summary>
    public MonitorWallpapers? EveryMonitor { get; }

    /// <summary>The tray icon's picture beside the executable (drawn by AssetForge with the package's icons); null where it cannot be read.</summary>
    public static Image? TrayPicture()
    {
        string path = Path.Combine(AppContext.BaseDirectory, TrayIconFileName);
        try
        {
            return ImageCodec.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info($"tray: no picture for the icon ({path}: {e.Message}); the tray host shows its name");
            return null;
        }
    }

    public void Dispose()
    {
        if (port is not null)
        {
            (int x, int y, int width, int height) = port.Placement;
            host.RecordWindow(new WindowPlacement(x, y, width, height));
            port.DesktopAreaChanged -= host.OnDesktopAreaChanged;
        }

        services?.Dispose();
        tray?.Dispose();
        EveryMonitor?.Dispose();
    }
}
