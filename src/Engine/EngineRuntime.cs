using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Input;
using Wallmate.Engine.Interop;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Scenes;
using Wallmate.Engine.Storage;
using Wallmate.Engine.Tasks;

namespace Wallmate.Engine;

/// <summary>
/// One engine: its back end, its services and its objects, and the frame loop. The thread that creates it
/// is its main thread; scene objects and components are created and called there only.
/// <para>One frame, in this order: advance time (and the audio voices with it), poll input, pointer events
/// (touches hit-tested against the 2D colliders by each camera's pointer caster), first-frame
/// hooks of new components, every-frame hooks in creation order, work posted to the main thread and
/// polled operations (web requests, asset requests), stepped tasks, late hooks, drawing (the cameras by depth with their image filters, the canvases,
/// the immediate-mode pass), end-of-frame tasks (the screen can be read here), present, scene-load progress
/// and completions.</para>
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    [ThreadStatic]
    private static EngineRuntime? current;

    // The engine the code running now works for when it is not on a main thread: set where an engine is made
    // (and each frame on its main thread), it flows with the execution context into the threads, tasks, timers
    // and socket callbacks started from there; see Ambient.
    private static readonly AsyncLocal<EngineRuntime?> Flowed = new();

    private readonly ImmediatePass immediatePass = new();
    private readonly MainThreadQueue mainThreadWork = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> windowWork = new();
    private bool inEndOfFrame;
    private bool paused;
    private WindowActivity activity;
    private int activityLimit;
    private int stayAwake;
    private volatile bool quitRequested;
    private readonly ExecutionContext? ownContext;

    public EngineRuntime(IBackend backend, EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(options);
        Backend = backend;
        App = options.App;
        Calendar = options.Calendar ?? TimeProvider.System;
        MainThreadId = Environment.CurrentManagedThreadId;
        Objects = new ObjectRegistry();
        Tasks = new StepTaskScheduler();
        Time = new FrameTime();
        Input = new InputState();
        Screen = new Screen(backend.Window);
        Scenes = new SceneManager(this);
        Preferences = new Preferences(options.PreferencesFile ?? Path.Combine(App.PersistentDataPath, "preferences.json"));
        AssetTypes = options.AssetTypes ?? AssetTypeRegistry.Default.Copy();
        Resources = new BuiltInResources(App.ResourcesPath, AssetTypes);
        HostClasses = options.HostClasses ?? new HostClassRegistry();
        current = this;
        Flowed.Value = this;

        // What the maker's code had in effect (this engine as the flowed one, a test's log sinks), for the
        // work other threads do for this engine without having been started from it.
        ownContext = ExecutionContext.Capture();
    }

    /// <summary>The engine whose main thread is the calling thread.</summary>
    public static EngineRuntime Current =>
        current ?? throw new InvalidOperationException("no engine runs on this thread; scene objects can be made on the main thread only");

    /// <summary>The engine whose main thread is the calling thread, or null on any other thread.</summary>
    public static EngineRuntime? CurrentOrNull => current;

    /// <summary>
    /// The engine the calling code works for, whatever thread it runs on: on a main thread, that thread's
    /// engine; elsewhere the engine the work came from, as the execution context carried it (a thread, task,
    /// timer or socket callback started from the engine's code, or work run through <see cref="RunAsOwn"/>,
    /// which a host's callbacks and the scene side's workers go through). Null for code that came from no
    /// engine: with engines side by side (as the tests run them) such a thread could not tell which one it
    /// means, so it gets none rather than a guess. The scene side's singletons (<see cref="RuntimeLocal{T}"/>),
    /// the host classes and the asset types are found through it.
    /// </summary>
    public static EngineRuntime? Ambient => current ?? Flowed.Value;

    public IBackend Backend { get; }

    public AppInfo App { get; }

    /// <summary>
    /// The calendar clock, for what shows or names the date and time of day (a clock face, a file stamped
    /// with the time); timers and animations step with <see cref="Time"/> instead.
    /// </summary>
    public TimeProvider Calendar { get; }

    public FrameTime Time { get; }

    public InputState Input { get; }

    public Screen Screen { get; }

    public SceneManager Scenes { get; }

    public Preferences Preferences { get; }

    /// <summary>The live 2D colliders, and the pointer casters that hit-test touches against them.</summary>
    public Colliders2D Colliders2D { get; } = new();

    /// <summary>The built-in resources, by path without extension.</summary>
    public BuiltInResources Resources { get; }

    /// <summary>The asset types this engine's bundles and resources decode; registering one here reaches no other engine.</summary>
    public AssetTypeRegistry AssetTypes { get; }

    /// <summary>The component classes templates name, as this engine has found them.</summary>
    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>The host's classes the scene side looks up by name (see <see cref="HostInterop"/>); a host registered here reaches no other engine.</summary>
    public HostClassRegistry HostClasses { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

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

    /// <summary>The colour a frame starts from before anything is drawn.</summary>
    public Color32 ClearColor { get; set; } = new(0, 0, 0);

    internal ObjectRegistry Objects { get; }

    internal StepTaskScheduler Tasks { get; }

    /// <summary>Posted actions and polled operations not finished yet.</summary>
    internal int PendingMainThreadWork => mainThreadWork.PendingCount;

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread, in the tasks phase of the next frame that moves
    /// (a frame held in the background does not). Safe from any thread; actions run in the order posted,
    /// and one that throws is logged without stopping the others.
    /// </summary>
    public void PostToMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mainThreadWork.Post(action);
        Wake();
    }

    /// <summary>
    /// From another thread that handed the main thread work: ends the loop's wait for its next frame, so the
    /// work is taken up at once instead of up to a frame later. On the main thread it does nothing, since the
    /// loop is not waiting then, and cutting its next wait short would only run a frame early.
    /// </summary>
    public void Wake()
    {
        if (!IsMainThread)
        {
            Backend.Clock.Wake();
        }
    }

    /// <summary>Checks <paramref name="poll"/> every frame from the next one on, until it is finished.</summary>
    internal void AddFramePoll(IFramePoll poll)
    {
        AssertMainThread("start an operation");
        mainThreadWork.Add(poll);
    }

    /// <summary>Finds an active object by name anywhere in the loaded scenes, or by a path from a root ("UILoading/panel/bg").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        int slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return Objects.FindByName(nameOrPath);
        }

        string rootName = nameOrPath[..slash];
        foreach (SceneObject root in Objects.Roots)
        {
            if (root.Name == rootName && root.IsActiveInHierarchy)
            {
                Transform? found = root.Transform.Find(nameOrPath[(slash + 1)..]);
                if (found is not null)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }

    public IReadOnlyList<SceneObject> RootObjects => Objects.Roots;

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

    /// <summary>
    /// Runs <paramref name="work"/> on the calling thread as this engine's own work: for a thread that did not
    /// come from the engine (a host's thread calling back, a pool worker the engine's code queued) it finds
    /// this engine as <see cref="Ambient"/>, and with it the singletons, the host classes and the log sinks
    /// in effect where the engine was made, as does whatever it starts.
    /// </summary>
    public void RunAsOwn(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _ = RunAsOwn(() =>
        {
            work();
            return true;
        });
    }

    /// <inheritdoc cref="RunAsOwn(Action)"/>
    public T RunAsOwn<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (ReferenceEquals(Ambient, this))
        {
            return work();
        }

        if (ownContext is null)
        {
            // The engine was made with the context's flow suppressed: at least the engine goes with the work.
            EngineRuntime? before = Flowed.Value;
            Flowed.Value = this;
            try
            {
                return work();
            }
            finally
            {
                Flowed.Value = before;
            }
        }

        var call = new OwnCall<T>(work);
        ExecutionContext.Run(ownContext, static state => ((OwnCall<T>)state!).Run(), call);
        return call.Result!;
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

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the next frame, even one held while the
    /// window is out of sight: for what acts on the window itself (showing it again, say), which must not wait
    /// for a frame that moves. Safe from any thread; one that throws is logged without stopping the others.
    /// </summary>
    public void PostWindowWork(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        windowWork.Enqueue(action);
        Wake();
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

    public void AssertMainThread(string action)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException($"cannot {action} off the main thread (thread {Environment.CurrentManagedThreadId}, main is {MainThreadId})");
        }
    }

    /// <summary>Destroys every object, abandons the operations in flight, and forgets this engine on its thread.</summary>
    public void Dispose()
    {
        if (IsMainThread)
        {
            mainThreadWork.Abandon();
            foreach (SceneObject root in Objects.Roots.ToArray())
            {
                root.Destroy();
            }
        }

        if (current == this)
        {
            current = null;
        }

        if (Flowed.Value == this)
        {
            Flowed.Value = null;
        }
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

    private sealed class OwnCall<T>(Func<T> work)
    {
        public T? Result { get; private set; }

        public void Run() => Result = work();
    }
}
