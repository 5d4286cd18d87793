using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Input;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Tasks;

namespace Wallmate.Engine;

/// <summary>The frame loop: running and stepping frames, the phases of one frame in order, the power ladder's rungs, and quitting.</summary>
public sealed partial class EngineRuntime
{
    private bool inEndOfFrame;
    private bool paused;
    private WindowActivity activity;
    private int activityLimit;
    private int stayAwake;
    private volatile bool quitRequested;

    /// <summary>Whether the application is paused: its window out of sight (hidden, minimised, the screen locked), frames held.</summary>
    public bool IsPaused => paused;

    /// <summary>The loop's rung on the power ladder as the current frame saw it: the window's own, or the <see cref="ActivityLimit"/> when that is less active.</summary>
    public WindowActivity Activity => activity;

    /// <summary>
    /// The most active rung the program's host allows, whatever the window's own rung: a desktop host sets
    /// <see cref="WindowActivity.Background"/> on battery and <see cref="WindowActivity.Hidden"/> while the screen
    /// is locked or the machine asleep (default <see cref="WindowActivity.Focused"/>, no limit). Each frame runs on
    /// the less active of the two. Safe from any thread; a change wakes the loop, so it holds or comes back with
    /// the next frame rather than after the hidden rung's nap.
    /// </summary>
    public WindowActivity ActivityLimit
    {
        get => (WindowActivity)Volatile.Read(ref activityLimit);
        set
        {
            if (Interlocked.Exchange(ref activityLimit, (int)value) != (int)value)
            {
                Backend.Clock.Wake();
            }
        }
    }

    /// <summary>
    /// While true (an alarm rings, say), a window out of sight does not pause the program: the loop runs on the
    /// background rung, moving, drawing and sounding, so what must be heard is heard whatever the window does.
    /// An <see cref="ActivityLimit"/> of <see cref="WindowActivity.Hidden"/> (the machine asleep) still holds.
    /// Safe from any thread; a change wakes the loop.
    /// </summary>
    public bool StayAwake
    {
        get => Volatile.Read(ref stayAwake) == 1;
        set
        {
            if (Interlocked.Exchange(ref stayAwake, value ? 1 : 0) != (value ? 1 : 0))
            {
                Backend.Clock.Wake();
            }
        }
    }

    /// <summary>Ends the loop after the current frame. Safe from any thread (a signal handler, say).</summary>
    public void Quit() => quitRequested = true;

    public bool QuitRequested => quitRequested || Backend.Window.CloseRequested;

    /// <summary>
    /// Asked on the main thread, between frames, when the user closes the window: true when the program goes on
    /// (the window was put away instead, a tray icon keeping the way back), false, or none set, to quit.
    /// </summary>
    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>Runs frames until quit or the window closes, or until <paramref name="maxFrames"/> frames have run (0: no limit).</summary>
    public void Run(int maxFrames = 0)
    {
        while (!quitRequested && !WindowClosed())
        {
            RunFrame();
            if (maxFrames > 0 && Time.FrameCount >= maxFrames)
            {
                break;
            }
        }
    }

    /// <summary>Runs <paramref name="count"/> frames; what tests step with.</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    // A close the handler declines is forgotten, so the next click of the close button asks again.
    private bool WindowClosed()
    {
        if (!Backend.Window.CloseRequested)
        {
            return false;
        }

        bool goOn;
        try
        {
            goOn = CloseRequestHandler?.Invoke() == true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logging.Log.Exception(e, "close request");
            goOn = false;
        }

        if (goOn)
        {
            Backend.Window.DeclineClose();
        }

        return !goOn;
    }

    public void RunFrame()
    {
        AssertMainThread("run a frame");

        // The main thread's own flow carries its engine even where the engine was made in an async method
        // that has since returned, so what the frame starts on other threads knows its engine.
        if (!ReferenceEquals(Flowed.Value, this))
        {
            Flowed.Value = this;
        }

        Backend.PollEvents();
        while (windowWork.TryDequeue(out Action? work))
        {
            try
            {
                work();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Logging.Log.Exception(e, "window work");
            }
        }

        // The rate of the rung the window was on when the last frame ended: out of sight the loop only wakes
        // now and then to look (or when the platform wakes it), in the background it runs slower.
        double elapsed = Backend.Clock.WaitForNextFrame(paused ? AppInfo.HiddenWakeRate : FrameRateFor(activity));
        bool wasPaused = paused;
        UpdateActivity();
        bool holding = paused;
        if (holding)
        {
            Time.Hold(elapsed);
        }
        else
        {
            Time.Advance(elapsed, resumed: wasPaused);
        }

        // Sounds hold with everything else, so a source's state still matches its frame time when it is back.
        Backend.Audio.Suspended = holding;
        Backend.Audio.Advance(Time.DeltaTime);
        if (holding)
        {
            // Out of sight nothing moves and nothing is drawn; the clock above keeps the loop asleep.
            Input.Apply(new InputSnapshot());
            return;
        }

        Input.Poll(Backend.Input);
        Colliders2D.DispatchPointerEvents();
        RunFirstFrameHooks();
        RunPhase(Objects.FrameList, static c => c.InvokeFrame(), "OnFrame");
        mainThreadWork.Run();
        Tasks.StepFrame(Time.DeltaTime);
        RunPhase(Objects.LateFrameList, static c => c.InvokeLateFrame(), "OnLateFrame");

        // Nothing was changed while held, so the first frame back shows the last picture at once, moved on by one frame.
        Draw();
        inEndOfFrame = true;
        try
        {
            Tasks.StepEndOfFrame();
        }
        finally
        {
            inEndOfFrame = false;
        }

        Backend.Graphics.Present();
        Scenes.AfterPresent();
        Scenes.Step();
        Objects.CompactIfNeeded();
    }

    /// <summary>The frames per second the loop aims for on <paramref name="rung"/> (the hidden rung sleeps instead).</summary>
    public int FrameRateFor(WindowActivity rung)
    {
        int target = App.TargetFrameRate > 0 ? App.TargetFrameRate : 60;
        return rung == WindowActivity.Background && App.BackgroundFrameRate > 0 ? Math.Min(target, App.BackgroundFrameRate) : target;
    }

    /// <summary>The finished frame's pixels. Only in the end-of-frame phase (a task that yielded <see cref="Wait.EndOfFrame"/>).</summary>
    public Image ReadScreenPixels()
    {
        if (!inEndOfFrame)
        {
            throw new InvalidOperationException("the screen can be read only at the end of a frame, after it is drawn");
        }

        if (paused)
        {
            throw new InvalidOperationException("the window is hidden or minimised: no frame was drawn to read");
        }

        return Backend.Graphics.ReadFramePixels();
    }

    /// <summary>
    /// The finished frame as the scene drew it, without the program's chrome over it (overlay canvases,
    /// immediate-mode labels): what a screenshot of the scene holds. Only in the end-of-frame phase. Where
    /// the frame had chrome, the scene is drawn once more without it, read, and the frame drawn again whole,
    /// so the window still shows the chrome.
    /// </summary>
    public Image ReadScenePixels()
    {
        if (!Rendering.DrewOverlays)
        {
            return ReadScreenPixels();
        }

        if (!inEndOfFrame || paused)
        {
            return ReadScreenPixels();
        }

        Rendering.RenderFrame(immediatePass, overlays: false);
        Backend.Graphics.EndDrawing();
        Image scene = Backend.Graphics.ReadFramePixels();
        Rendering.RenderFrame(immediatePass, overlays: true);
        Backend.Graphics.EndDrawing();
        return scene;
    }

    private void RunFirstFrameHooks()
    {
        List<Component> queue = Objects.TakeFirstFrameQueue();
        foreach (Component c in queue)
        {
            c.PendingFirstFrame = false;
        }

        foreach (Component c in queue)
        {
            // A component switched off before its first frame gets it when it is live again.
            if (c.HasRunFirstFrame || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.HasRunFirstFrame = true;
            HookGuard.Run(c, "OnFirstFrame", static x => x.InvokeFirstFrame());
        }
    }

    private void RunPhase(IReadOnlyList<Component> list, Action<Component> hook, string name)
    {
        // Components added during the phase are in the list but have not had their first frame yet.
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.HasRunFirstFrame && c.IsActiveAndEnabled)
            {
                HookGuard.Run(c, name, hook);
            }
        }
    }

    private void UpdateActivity()
    {
        // The rungs run from most to least active, so the less active of the two is the larger.
        WindowActivity own = Backend.Window.Activity;
        if (own == WindowActivity.Hidden && StayAwake)
        {
            own = WindowActivity.Background;
        }

        WindowActivity limit = ActivityLimit;
        activity = limit > own ? limit : own;
        bool hidden = activity == WindowActivity.Hidden;
        if (hidden == paused)
        {
            return;
        }

        paused = hidden;
        IReadOnlyList<Component> list = Objects.PausedList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsCreated && !c.IsDestroyed)
            {
                HookGuard.Run(c, "OnApplicationPaused", hidden, static (x, in state) => x.InvokeApplicationPaused(state));
            }
        }
    }
}
