using System.Net.Sockets;
using Common;
using Wallmate.App.Monitors;
using Wallmate.App.Shell;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Interop;
using Wallmate.Engine.Logging;
using Wallmate.Host;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Socket;

namespace Wallmate.App;

/// <summary>Sets up logging, picks the back end and the host, hands the desktop to the shell and runs the frame loop.</summary>
internal sealed class Launcher(CommandLine options)
{
    public const string LogFileName = "wallmate.log";

    /// <summary>Set to 1, every log line goes to the terminal, as with --verbose.</summary>
    public const string VerboseVariable = "WALLMATE_VERBOSE";

    // What this program shares with the one that started it, when it is a monitor's own wallpaper program.
    private readonly MonitorLink? startedBy = MonitorLink.FromEnvironment();
    private readonly DesktopBuses buses = new();
    private SingleInstance? instance;

    public int Run()
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? InstalledLayout.DataFolder() ?? DataFolder.Default());
        // The terminal shows what may need the user; the log file, and --verbose, have every line.
        bool verbose = options.Verbose || Environment.GetEnvironmentVariable(VerboseVariable) == "1";
        using IDisposable console = Log.AddSink(new ConsoleLogSink { MinimumLevel = verbose ? LogLevel.Debug : LogLevel.Warning });
        IDisposable? file = null;
        DailyLog? daily = null;
        int code = 1;
        try
        {
            // Before anything is read or written there, not even a second start's hand-over: the folders must be the user's own.
            DataFolder.Prepare(dataDir, "the data folder");
            if (InstalledLayout.SettingsFolder(options.DataDir) is { } settingsFolder)
            {
                DataFolder.Prepare(settingsFolder, "the settings folder");
            }

            // Before anything is written in the folder: a second start only hands its request over.
            if (options.InstanceRequest() is { } request && SecondStart.HandOver(dataDir, request, out instance, out code))
            {
                return code;
            }

            file = LogFile.Open(dataDir);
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

    private int RunEngine(string dataDir)
    {
        AppInfo app = DesktopLayout.Create(dataDir);
        IBackend opened;
        try
        {
            // The window opens in the shape of the first scene the built-in host asks for, so the first frame already has
            // it (the update screen and the boot scene fit either); an external host's first scene is not known here.
            bool landscape = !options.SizeGiven && options.HostLink is null && !options.Wallpaper && !options.SceneGallery && !options.SceneRig && options.SceneName == WallmateScenes.GameSpace;
            (int width, int height) = landscape ? (Math.Max(options.Width, options.Height), Math.Min(options.Width, options.Height)) : (options.Width, options.Height);
            opened = options.Headless ? new HeadlessBackend(options.Width, options.Height, new RealTimeClock()) : new Wallmate.Engine.Raylib.RaylibBackend(width, height, "Wallmate");
        }
        catch (InvalidOperationException e)
        {
            // No display: one clear line, not a stack trace.
            Log.Error(e.Message);
            return 1;
        }

        using IBackend backend = opened;
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = app });
        if (backend.Desktop is { } port)
        {
            port.MonitorName = options.Monitor;
            if (options.Wallpaper)
            {
                port.SetDesktopWallpaper(true);
            }
        }

        Log.Info($"Wallmate {app.Version} on {backend.Name} {runtime.Screen.Width}x{runtime.Screen.Height}, data in {app.PersistentDataPath}");
        var hosts = new HostChoice(options, dataDir, startedBy, buses);
        DesktopHost host;
        DesktopShell? shell = null;
        try
        {
            host = hosts.Create(runtime, backend.Desktop);
            if (host is EmbeddedHost embedded)
            {
                shell = new DesktopShell(runtime, embedded, backend.Desktop, hosts.ShellOptions(runtime), buses, instance, new ProcessMonitorStarter());
            }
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
        try
        {
            return FrameLoop.Run(runtime, options, startedBy);
        }
        finally
        {
            shell?.Dispose();
            HostInterop.Unregister(host.FullName);
            host.Dispose();
            buses.Dispose();
        }
    }
}
