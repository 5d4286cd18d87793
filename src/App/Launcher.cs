using System.Net.Sockets;
using System.Runtime.InteropServices;
using Common;
using Wallmate.Demos;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Interop;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Raylib;
using Wallmate.Host;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Socket;

namespace Wallmate.App;

/// <summary>Sets up logging, the back end and the engine, runs the frame loop and turns the outcome into an exit code.</summary>
internal sealed class Launcher(CommandLine options)
{
    public const string LogFileName = "wallmate.log";

    /// <summary>Set to 1, every log line goes to the terminal, as with --verbose.</summary>
    public const string VerboseVariable = "WALLMATE_VERBOSE";

    /// <summary>Where, in the Data folder, the scene side's updates install bundles.</summary>
    private const string UpdatedBundlesFolderName = Wallmate.Protocol.DataFolders.Bundles;

    private SingleInstance? instance;
    private DesktopServices? desktop;
    /// <summary>The tray's picture, beside the executable (drawn by AssetForge with the package's icons).</summary>
    public const string TrayIconFileName = "wallmate.png";

    // The desktop host's one owner of its bus connections, and the tray icon on the session bus.
    private readonly DesktopBuses buses = new();
    private TrayIcon? tray;

    public int Run()
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? InstalledLayout.DataFolder() ?? DefaultDataDir());
        // The terminal shows what may need the user; the log file, and --verbose, have every line.
        bool verbose = options.Verbose || Environment.GetEnvironmentVariable(VerboseVariable) == "1";
        using IDisposable console = Log.AddSink(new ConsoleLogSink { MinimumLevel = verbose ? LogLevel.Debug : LogLevel.Warning });
        IDisposable? file = null;
        DailyLog? daily = null;
        int code = 1;
        try
        {
            // Before anything is written in the folder: a second start only hands its request over.
            if (options.InstanceRequest() is { } request && SecondStart.HandOver(dataDir, request, out instance, out code))
            {
                return code;
            }

            DataFolder.Prepare(dataDir, "the data folder");
            file = OpenLogFile(dataDir);
            DataFolder.RemoveLeftovers(dataDir, options.ScreenshotPath);
            daily = DailyLog.Open(dataDir, "Wallmate started");
            code = RunEngine(dataDir);
            return code;
        }
        catch (StartupException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Exception(e, "unexpected error");
            Loger.Log("unexpected error: " + e);
            return 1;
        }
        finally
        {
            instance?.Dispose();
            daily?.Close($"Wallmate stopped with exit code {code}");
            file?.Dispose();
        }
    }

    // The run goes on without a log file when it cannot be written; the console still has every line.
    private static IDisposable? OpenLogFile(string dataDir)
    {
        string path = Path.Combine(dataDir, LogFileName);
        long maxBytes = ProgramSettings.LogFileMaxBytes(out string? problem);
        IDisposable? file = null;
        try
        {
            file = Log.AddSink(new FileLogSink(path, maxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = Directory.Exists(path) ? "a folder is in its place" : e.Message;
            Log.Error($"cannot write the log file {path}: {why}; logging to the console only");
        }

        if (problem is not null)
        {
            Log.Error(problem);
        }

        return file;
    }

    private int RunEngine(string dataDir)
    {
        AppInfo app = DesktopLayout.Create(dataDir);
        IBackend opened;
        try
        {
            opened = options.Headless
                ? new HeadlessBackend(options.Width, options.Height, new RealTimeClock())
                : OpenWindow();
        }
        catch (InvalidOperationException e)
        {
            // No display: one clear line, not a stack trace.
            Log.Error(e.Message);
            return 1;
        }

        using IBackend backend = opened;
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = app });
        if (backend is RaylibBackend windowed)
        {
            windowed.RaylibWindow.MonitorName = options.Monitor;
            if (options.Wallpaper)
            {
                windowed.RaylibWindow.SetDesktopWallpaper(true);
            }
        }

        Log.Info($"Wallmate {app.Version} on {backend.Name} {runtime.Screen.Width}x{runtime.Screen.Height}, data in {app.PersistentDataPath}");

        DesktopHost host;
        try
        {
            host = CreateHost(runtime, backend, dataDir);
        }
        catch (SocketException e)
        {
            Log.Error($"cannot listen for a host on {options.HostLink}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the host link's token file in {Path.Combine(dataDir, HostLinkToken.FolderName)}: {e.Message}");
            return 1;
        }

        // The scene side registers its listener only if a host is there when its message manager is built,
        // so the host goes in before the first scene; it goes out (threads stopped, sockets closed) after the loop.
        HostInterop.Register(host);

        // Every monitor but the one this window covers gets a program of its own, unless one monitor was asked for.
        // They start once this program's first scene is in: its update check is over, so they load the bundles it left.
        using MonitorWallpapers? everyMonitor = backend is RaylibBackend shown && options.Monitor is null && !options.SceneGallery && !options.SceneRig
            && Environment.GetEnvironmentVariable(MonitorWallpapers.ParentVariable) is null && host is EmbeddedHost leader
                ? new MonitorWallpapers(shown.RaylibWindow, options, dataDir, Path.GetDirectoryName(leader.StatePath)!, () => leader.ActiveScene.Length > 0, runtime.PostWindowWork)
                : null;
        if (everyMonitor is not null && host is EmbeddedHost first && backend is RaylibBackend own)
        {
            first.SceneLoaded += _ => runtime.PostWindowWork(everyMonitor.Refresh);

            // This window moved to another monitor (a second start's --monitor): the others' programs follow.
            own.RaylibWindow.DesktopAreaChanged += everyMonitor.Refresh;
        }

        try
        {
            return RunLoop(runtime);
        }
        finally
        {
            if (host is EmbeddedHost embedded && backend is RaylibBackend shownWindow)
            {
                (int x, int y, int width, int height) = shownWindow.RaylibWindow.Placement;
                embedded.RecordWindow(new WindowPlacement(x, y, width, height));
            }

            desktop?.Dispose();
            HostInterop.Unregister(host.FullName);
            tray?.Dispose();
            host.Dispose();
            buses.Dispose();
        }
    }

    // The window opens in the shape of the first scene the built-in host asks for, so the first frame already has
    // it (the update screen and the boot scene fit either); an external host's first scene is not known here.
    private RaylibBackend OpenWindow()
    {
        bool landscapeFirst = !options.SizeGiven && options.HostLink is null && !options.Wallpaper && !options.SceneGallery && !options.SceneRig
            && options.SceneName == WallmateScenes.GameSpace;
        return landscapeFirst
            ? new RaylibBackend(Math.Max(options.Width, options.Height), Math.Min(options.Width, options.Height), "Wallmate")
            : new RaylibBackend(options.Width, options.Height, "Wallmate");
    }

    private DesktopHost CreateHost(EngineRuntime runtime, IBackend backend, string dataDir)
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
        FollowedHost? parent = MonitorWallpapers.Parent();
        var embedded = new EmbeddedHost(new EmbeddedHostOptions
        {
            Follow = parent,
            DataFolder = dataDir,
            SettingsFolder = InstalledLayout.SettingsFolder(options.DataDir),
            SceneName = options.SceneGiven ? options.SceneName : null,
            Quit = runtime.Quit,
            Autostart = Autostart(dataDir, owner: parent is null),
            UpdatedBundleFolder = parent is null
                ? Path.Combine(runtime.App.DataPath, UpdatedBundlesFolderName)
                : Path.Combine(parent.DataFolder, DesktopLayout.DataFolderName, UpdatedBundlesFolderName),
            StreamingFolder = runtime.App.StreamingAssetsPath,
            Audio = EngineAudioPlayer.Create(runtime),
            WallpaperPicture = options.WallpaperPicture,
            PictureChooser = new PortalFileChooser(buses),
            DesktopWallpaper = backend is RaylibBackend windowed ? new WindowWallpaperMode(windowed.RaylibWindow) : null,
        });
        if (backend is RaylibBackend desktop)
        {
            desktop.RaylibWindow.DesktopAreaChanged += embedded.OnDesktopAreaChanged;
        }

        // The scene's own words follow the host's language: the locale's, or the one picked on the panel's App page.
        runtime.App.Language = embedded.Texts.Language;
        embedded.StateChanged += () => runtime.App.Language = embedded.Texts.Language;

        if (!options.SceneGallery && !options.SceneRig)
        {
            HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
            panel.Host = embedded;
            new SceneObject(runtime, "[Host notices]").AddComponent<NoticeToast>().Host = embedded;

            // One icon for the program: a monitor's own wallpaper program, started by this one, shows none.
            if (Environment.GetEnvironmentVariable(MonitorWallpapers.ParentVariable) is null)
            {
                ProgramWindow? window = backend is RaylibBackend shown ? new ProgramWindow(shown.RaylibWindow) : null;
                var menu = new TrayMenu(embedded, window, runtime.PostWindowWork);
                tray = new TrayIcon(embedded, menu, TrayPicture());
                _ = Task.Run(() => tray.StartAsync(buses));
                if (window is not null)
                {
                    CloseToTray close = new SceneObject(runtime, "[Close button]").AddComponent<CloseToTray>();
                    close.Host = embedded;
                    close.Window = window;
                    close.TrayShown = () => tray?.IsRegistered == true;
                }

                // A new user learns the way to the panel once; a run of a set number of frames is a script's, not a user's.
                if (options.Frames == 0)
                {
                    embedded.HintOnce("Notice.PanelHint", s => s.PanelHintShown, s => s.PanelHintShown = true);
                }
            }

            // The window comes back where and as large as it was, unless the command line says otherwise; in desktop
            // mode, that is where leaving the mode puts it.
            if (backend is RaylibBackend placed && !options.SizeGiven && embedded.State is { Window: { } was })
            {
                placed.RaylibWindow.Resize(was.Width, was.Height);
                placed.RaylibWindow.MoveTo(was.X, was.Y);
            }

            // The mode the user last chose comes back (start at login starts the program plainly).
            if (!options.Wallpaper && embedded.State.DesktopWallpaper && embedded.DesktopWallpaper is not null)
            {
                embedded.SetDesktopWallpaper(true);
            }

            // A phone's host ships its own previews; on the desktop the panel shows the pictures the scene side would load.
            panel.Thumbnails = id => ConfigManager.Instance.GetConfigByID<Config_Background>(id) is { } row
                ? SceneTemplates.DrawOnly(AssetsManager.Load<Wallmate.Engine.Assets.Texture>(row.BundleName, row.ResName))
                : null;
            StartDesktopServices(runtime, embedded, panel, dataDir);
        }

        return embedded;
    }

    // Charger, lock and sleep, alarms, the day's schedule and second starts: what the desktop itself brings.
    private void StartDesktopServices(EngineRuntime runtime, EmbeddedHost embedded, HostPanel panel, string dataDir)
    {
        desktop = new DesktopServices(embedded, runtime, dataDir, buses) { Panel = panel };
        panel.DesktopPage = desktop;
        desktop.AddAlarms(options.AddAlarms);

        if (options.ShowPanel)
        {
            panel.Show(PanelPage.Desktop);
        }

        instance?.Listen(desktop.Handle);
        desktop.Start();
    }

    // The start-at-login entry; the program that owns the user's choices brings an older entry up to date.
    private AutostartEntry Autostart(string dataDir, bool owner)
    {
        var entry = new AutostartEntry(AutostartEntry.DefaultPath(), InstalledLayout.StartCommand(options.DataDir is null ? null : dataDir));
        if (owner)
        {
            entry.AddTryExecToOlderEntry();
        }

        return entry;
    }

    private static Wallmate.Engine.Imaging.Image? TrayPicture()
    {
        string path = Path.Combine(AppContext.BaseDirectory, TrayIconFileName);
        try
        {
            return Wallmate.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info($"tray: no picture for the icon ({path}: {e.Message}); the tray host shows its name");
            return null;
        }
    }

    private int RunLoop(EngineRuntime runtime)
    {
        // Models and motion clips load from bundles and built-in resources like any other asset.
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        if (options.SceneGallery)
        {
            GalleryScene.Register(runtime);
            runtime.Scenes.Load(GalleryScene.Name);
        }
        else if (options.SceneRig)
        {
            RigViewerScene.Register(runtime);
            runtime.Scenes.Load(RigViewerScene.Name);
        }
        else
        {
            DebugTools.ApplySettingsKey();
            FPS.ShowByDefault = options.ShowFps;
            WallmateScenes.Register(runtime, options.DebugKeys);
            BundleHotFix.UpdateLimits.Current = ProgramSettings.UpdateLimits();
            BundleHotFix.UpdateTrust.PublicKey = ProgramSettings.UpdatePublicKey(out bool keyUnusable);
            UpdateScreen.Register(runtime, options.UpdateServer ?? ProgramSettings.UpdateServer(), !options.NoUpdate && !keyUnusable);
            DebugTools.Install(runtime, options.DebugKeys);
            runtime.Scenes.Load(UpdateScreen.SceneName);
        }

        FrameCapture? capture = options.ScreenshotPath is null ? null : FrameCapture.Install(runtime, options.ScreenshotPath, options.Frames);

        // Ctrl+C and a polite kill end the loop like closing the window, so the host still stores what the
        // scene sent last and its sockets and threads are closed.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"{context.Signal} received: stopping");
            runtime.Quit();
        }

        MonitorWallpapers.EndWithParent(runtime.Quit);
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop))
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop))
        {
            runtime.Run(options.Frames);
        }

        if (capture is not null && !capture.Written)
        {
            // Closed by the user before the frame count: the frame after the loop is the last one.
            capture.CaptureNextFrame();
            runtime.RunFrame();
        }

        if (capture is { Failed: true })
        {
            return 1;
        }

        Log.Info($"Wallmate stopped after {runtime.Time.FrameCount} frames");
        return 0;
    }

    private static string DefaultDataDir()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(AppContext.BaseDirectory, "userdata");
        }

        return Path.Combine(baseDir, "Wallmate");
    }
}
