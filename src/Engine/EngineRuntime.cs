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

    /// <summary>The colour a frame starts from before anything is drawn.</summary>
    public Color32 ClearColor { get; set; } = new(0, 0, 0);

    internal ObjectRegistry Objects { get; }

    internal StepTaskScheduler Tasks { get; }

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

    private sealed class OwnCall<T>(Func<T> work)
    {
        public T? Result { get; private set; }

        public void Run() => Result = work();
    }
}
