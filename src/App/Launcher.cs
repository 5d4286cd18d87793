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
using Wallmate.Host.Embedded;
using Wallmate.Host.Socket;

namespace Wallmate.App;

/// <summary>Sets up logging, the back end and the engine, runs the frame loop and turns the outcome into an exit code.</summary>
internal sealed class Launcher(CommandLine options)
{
    public const string LogFileName = "wallmate.log";

    public int Run()
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        using IDisposable console = Log.AddSink(new ConsoleLogSink());
        IDisposable? file = null;
        DailyLog? daily = null;
        int code = 1;
        try
        {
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
                : new RaylibBackend(options.Width, options.Height, "Wallmate");
        }
        catch (InvalidOperationException e)
        {
            // No display: one clear line, not a stack trace.
            Log.Error(e.Message);
            return 1;
        }

        using IBackend backend = opened;
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = app });
        if (options.Wallpaper && backend is RaylibBackend windowed)
        {
            windowed.RaylibWindow.SetDesktopWallpaper(true);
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
        try
        {
            return RunLoop(runtime);
        }
        finally
        {
            HostInterop.Unregister(host.FullName);
            host.Dispose();
        }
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

        var embedded = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = dataDir,
            SceneName = options.SceneName,
            UpdatedBundleFolder = Path.Combine(runtime.App.DataPath, "ServerExtensionData"),
            StreamingFolder = runtime.App.StreamingAssetsPath,
            Audio = EngineAudioPlayer.Create(runtime),
            WallpaperPicture = options.WallpaperPicture,
            DesktopWallpaper = backend is RaylibBackend windowed ? new WindowWallpaperMode(windowed.RaylibWindow) : null,
        });
        if (!options.SceneGallery && !options.SceneRig)
        {
            HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
            panel.Host = embedded;

            // A phone's host ships its own previews; on the desktop the panel shows the pictures the scene side would load.
            panel.Thumbnails = id => ConfigManager.Instance.GetConfigByID<Config_Background>(id) is { } row
                ? SceneTemplates.DrawOnly(AssetsManager.Load<Wallmate.Engine.Assets.Texture>(row.BundleName, row.ResName))
                : null;
        }

        return embedded;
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
            WallmateScenes.Register(runtime);
            BundleHotFix.UpdateLimits.Current = ProgramSettings.UpdateLimits();
            BundleHotFix.UpdateTrust.PublicKey = ProgramSettings.UpdatePublicKey(out bool keyUnusable);
            UpdateScreen.Register(runtime, options.UpdateServer ?? ProgramSettings.UpdateServer(), !options.NoUpdate && !keyUnusable);
            DebugTools.Install(runtime);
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
