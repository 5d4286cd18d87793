using System.Runtime.InteropServices;
using Common;
using Wallmate.App.Monitors;
using Wallmate.Demos;
using Wallmate.Engine;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>The first scene in (a demo's, or the update screen before the scene side's), then the frame loop until it is asked to stop.</summary>
internal static class FrameLoop
{
    public static int Run(EngineRuntime runtime, CommandLine options, MonitorLink? startedBy)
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

        startedBy?.EndWithParent(runtime.Quit);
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
}
