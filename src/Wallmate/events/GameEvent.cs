using System.Collections.Concurrent;
using System.Collections.Immutable;

namespace Common;

/// <summary>
/// The publish/subscribe hub of the scene side, and the one place where work from other threads reaches the
/// main thread. Posting is safe from any thread; delivery, <see cref="AddListener"/> and
/// <see cref="RemoveListener"/> happen on the main thread only.
/// <para>Each frame it runs the handed-over actions, then delivers at most one event of the normal queue,
/// then every event of the immediate queue, including those raised while it delivers. It catches nothing:
/// a failing listener or action ends the step for this frame and what is still queued waits for the next.</para>
/// </summary>
public sealed class GameEvent : Component
{
    private static readonly RuntimeLocal<GameEvent?> InsSlot = new();

    private readonly ConcurrentDictionary<Enum, ImmutableArray<Action<IEventData>>> eventCallBack = new();
    private readonly ConcurrentQueue<IEventData> EventQuene = new();
    private readonly ConcurrentQueue<IEventData> EventQuene_Immediately = new();
    private readonly ConcurrentQueue<Action> HandleQuene = new();

    /// <summary>The live bus; made on first use, on the main thread, on an object that survives scene loads.</summary>
    public static GameEvent Ins
    {
        get
        {
            if (InsSlot.Value is null)
            {
                var holder = new SceneObject("[GameEvent]");
                InsSlot.Value = holder.AddComponent<GameEvent>();
                holder.KeepAcrossSceneLoads();
            }

            return InsSlot.Value;
        }
    }

    /// <summary>The live bus, or null; never makes one.</summary>
    internal static GameEvent? Live => InsSlot.Value;

    public static void AddListener(Enum EventType, Action<IEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(EventType);
        ArgumentNullException.ThrowIfNull(callback);
        GameEvent bus = Ins;
        ImmutableArray<Action<IEventData>> chain = bus.eventCallBack.TryGetValue(EventType, out var found) ? found : [];
        bus.eventCallBack[EventType] = chain.Add(callback);
    }

    public static void RemoveListener(Enum EventType, Action<IEventData> callback)
    {
        GameEvent? bus = InsSlot.Value;
        if (bus is null || EventType is null || callback is null || !bus.eventCallBack.TryGetValue(EventType, out var chain))
        {
            return;
        }

        int last = chain.LastIndexOf(callback);
        if (last >= 0)
        {
            bus.eventCallBack[EventType] = chain.RemoveAt(last);
        }
    }

    /// <summary>Queues an event; with <paramref name="immediately"/> it is delivered within the next step, else at most one per frame.</summary>
    public static void TriggerEvent(IEventData evt, bool immediately)
    {
        ArgumentNullException.ThrowIfNull(evt);
        GameEvent? bus = InsSlot.Value ?? throw new InvalidOperationException("the event bus does not exist yet; it is made on the main thread at boot");
        (immediately ? bus.EventQuene_Immediately : bus.EventQuene).Enqueue(evt);
        bus.Runtime.Wake();
    }

    /// <summary>Hands work to the main thread; it runs in the next step, before any event is delivered.</summary>
    public static void HandleToMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        GameEvent? bus = InsSlot.Value ?? throw new InvalidOperationException("the event bus does not exist yet; it is made on the main thread at boot");
        bus.HandleQuene.Enqueue(action);
        bus.Runtime.Wake();
    }

    /// <summary>Listeners subscribed to an id, in the order they are called.</summary>
    internal int ListenerCount(Enum eventType) =>
        eventCallBack.TryGetValue(eventType, out var chain) ? chain.Length : 0;

    protected override void OnFrame()
    {
        HandleAction();
        Handle();
        HandleImmediately();
    }

    protected override void OnDestroyed()
    {
        if (InsSlot.Value == this)
        {
            InsSlot.Value = null;
        }
    }

    private void HandleAction()
    {
        while (HandleQuene.TryDequeue(out Action? action))
        {
            action();
        }
    }

    private void Handle()
    {
        if (EventQuene.TryDequeue(out IEventData? evt))
        {
            Deliver(evt);
        }
    }

    private void HandleImmediately()
    {
        while (EventQuene_Immediately.TryDequeue(out IEventData? evt))
        {
            Deliver(evt);
        }
    }

    private void Deliver(IEventData evt)
    {
        if (!eventCallBack.TryGetValue(evt.GetType, out var chain) || chain.IsEmpty)
        {
            return;
        }

        foreach (Action<IEventData> listener in chain)
        {
            listener(evt);
        }
    }
}
