namespace BundleHotFix;

/// <summary>
/// Runs work on pool workers (at most <see cref="maxThreads"/> at a time) and hands work back to the main
/// thread: every frame it runs the actions queued since the last frame, then the delayed actions that fell
/// due. The static operations may be called from any thread; the first <see cref="RunAsync"/> or
/// <see cref="Instance"/> must come from the main thread, which makes the dispatcher object "Loom".
/// Like the other singletons it belongs to an engine: the dispatcher, the limit and the count of running jobs
/// are those of the engine the caller works for, and a job runs as that engine's work, so what it queues goes
/// back to the main thread it came from.
/// </summary>
public sealed class Loom : Component
{
    private static readonly RuntimeLocal<Loom?> InstanceSlot = new();
    private static readonly RuntimeLocal<bool> InitializedSlot = new();
    private static readonly RuntimeLocal<Workers> WorkersSlot = new(static () => new Workers());

    private readonly List<Action> _actions = [];
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<DelayedQueueItem> _currentDelayed = [];
    private readonly List<Action> _currentActions = [];
    private readonly Lock actionsGate = new();
    private readonly Lock delayedGate = new();

    /// <summary>The dispatcher; made on first use on the main thread, none outside a running engine.</summary>
    public static Loom? Instance
    {
        get
        {
            Initialize();
            return InstanceSlot.Value;
        }
    }

    /// <summary>The most worker jobs that run at once (8 unless set); the caller's engine's.</summary>
    public static int maxThreads
    {
        get => Volatile.Read(ref WorkersSlot.Value.limit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref WorkersSlot.Value.limit, value);
        }
    }

    /// <summary>Worker jobs running now.</summary>
    public static int RunningJobs => Volatile.Read(ref WorkersSlot.Value.running);

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Queues <paramref name="action"/> for the next frame, or, with <paramref name="time"/> above 0 (main thread only), for that many seconds later.</summary>
    /// <exception cref="InvalidOperationException">The dispatcher object is gone.</exception>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        Loom loom = InstanceSlot.Value ?? throw new InvalidOperationException("there is no Loom to queue on: it was never made or its scene is gone");
        if (time != 0f)
        {
            float due = loom.Runtime.Time.Time + time;
            lock (loom.delayedGate)
            {
                loom._delayed.Add(new DelayedQueueItem(due, action));
            }
        }
        else
        {
            lock (loom.actionsGate)
            {
                loom._actions.Add(action);
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> on a pool worker once fewer than <see cref="maxThreads"/> jobs run; blocks while the limit is reached. Returns no thread.</summary>
    public static Thread? RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        Workers workers = WorkersSlot.Value;
        while (Volatile.Read(ref workers.running) >= Volatile.Read(ref workers.limit))
        {
            Thread.Sleep(1);
        }

        Interlocked.Increment(ref workers.running);
        ThreadPool.UnsafeQueueUserWorkItem(new Job(action, workers, EngineRuntime.Ambient), preferLocal: false);
        return null;
    }

    protected override void OnCreated()
    {
        InstanceSlot.Value = this;
        InitializedSlot.Value = true;
    }

    protected override void OnDisabled()
    {
        if (InstanceSlot.Value == this)
        {
            InstanceSlot.Value = null;
        }
    }

    protected override void OnFrame()
    {
        lock (actionsGate)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }

        foreach (Action action in _currentActions)
        {
            Run(action);
        }

        float now = Runtime.Time.Time;
        lock (delayedGate)
        {
            _currentDelayed.Clear();
            foreach (DelayedQueueItem item in _delayed)
            {
                if (item.time <= now)
                {
                    _currentDelayed.Add(item);
                }
            }

            _delayed.RemoveAll(item => item.time <= now);
        }

        foreach (DelayedQueueItem item in _currentDelayed)
        {
            Run(item.action);
        }
    }

    private static void Initialize()
    {
        if (InitializedSlot.Value || EngineRuntime.CurrentOrNull is not { } runtime || !runtime.IsMainThread)
        {
            return;
        }

        InitializedSlot.Value = true;
        InstanceSlot.Value = new SceneObject(runtime, "Loom").AddComponent<Loom>();
    }

    // An action that fails on the main thread is logged and the frame's other actions still run.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "a queued main-thread action failed");
        }
    }

    // The pool's thread takes up the engine the job was queued for, whatever context it runs in.
    private sealed class Job(Action action, Workers workers, EngineRuntime? owner) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                if (owner is null)
                {
                    action();
                }
                else
                {
                    owner.RunAsOwn(action);
                }
            }
            catch (Exception)
            {
                // Callers that must react to a failure catch it inside their action.
            }
            finally
            {
                Interlocked.Decrement(ref workers.running);
            }
        }
    }

    private sealed class Workers
    {
        public int limit = 8;
        public int running;
    }
}
