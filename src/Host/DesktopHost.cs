namespace Wallmate.Host;

/// <summary>
/// A desktop stand-in for the host application, offered to the scene side as the host class
/// <see cref="HostNames.BridgeClass"/>. Its static Instance gives one bridge object for the host's whole
/// life; the bridge takes the scene side's texts (<see cref="HostNames.SendMethod"/>) and its callback proxy
/// (<see cref="HostNames.ListenMethod"/>).
/// <para>Lifecycle: construct, register with the engine it serves (<see cref="HostInterop.Register"/> on its
/// main thread, or <see cref="Wallmate.Engine.EngineRuntime.HostClasses"/>) before the first scene is
/// built (the scene side registers its listener only when a host is present at that moment), and dispose
/// when the program stops; disposing stops the host's threads and closes what it holds open.</para>
/// </summary>
public abstract class DesktopHost : HostClass, IDisposable
{
    private readonly HostBridge bridge;
    private int disposed;

    protected DesktopHost()
        : base(HostNames.BridgeClass)
    {
        bridge = new HostBridge(this);
        Callback = new SceneCallback();
    }

    /// <summary>The bridge object the scene side gets from Instance.</summary>
    public HostObject Bridge => bridge;

    /// <summary>True once <see cref="Dispose()"/> has begun.</summary>
    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>The scene side's callback proxy, once it has registered one.</summary>
    private protected SceneCallback Callback { get; }

    public sealed override object? CallStatic(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (method == HostNames.InstanceMethod && args.Length == 0)
        {
            return bridge;
        }

        throw new HostInteropException($"{FullName} has no static method {method} taking {args.Length} argument(s)");
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        Callback.Close();
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// One text from the scene side, on the thread that sent it (usually the main thread). Implementations
    /// must not block on anything slow and must not call back into the scene side on this thread.
    /// </summary>
    protected abstract void OnSceneText(string text);

    /// <summary>Called after the scene side registered (or replaced) its callback proxy.</summary>
    protected virtual void OnListenerRegistered()
    {
    }

    protected abstract void Dispose(bool disposing);

    internal void ReceiveFromScene(string? text)
    {
        if (text is null)
        {
            Log.Error("host: a null text from the scene side was ignored");
            return;
        }

        OnSceneText(text);
    }

    internal void RegisterListener(HostProxy proxy)
    {
        if (proxy.InterfaceName != HostNames.CallbackInterface)
        {
            throw new HostInteropException($"{HostNames.ListenMethod} takes a {HostNames.CallbackInterface}, not a {proxy.InterfaceName}");
        }

        if (Callback.Set(proxy))
        {
            Log.Info("host: the scene side replaced its message listener");
        }

        OnListenerRegistered();
    }
}
