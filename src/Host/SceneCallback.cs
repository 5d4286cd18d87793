namespace Wallmate.Host;

/// <summary>
/// The scene side's callback proxy as the host holds it. Host threads wait here until the scene side has
/// registered, so a text is held back rather than lost when it comes first.
/// </summary>
internal sealed class SceneCallback
{
    private readonly ManualResetEventSlim registered = new(initialState: false);
    private readonly CancellationTokenSource closed = new();
    private volatile HostProxy? proxy;

    public bool IsRegistered => proxy is not null;

    /// <summary>Stores the proxy; returns true when it replaced an earlier one.</summary>
    public bool Set(HostProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        HostProxy? previous = Interlocked.Exchange(ref proxy, listener);
        registered.Set();
        return previous is not null;
    }

    /// <summary>
    /// Hands one text to the scene side on the calling thread, waiting for a listener when none is registered
    /// yet. Returns false when the host closed first. An exception from the scene side is logged, never thrown
    /// at the host thread.
    /// </summary>
    public bool Deliver(string text)
    {
        HostProxy? listener = proxy;
        if (listener is null)
        {
            try
            {
                registered.Wait(closed.Token);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }

            listener = proxy!;
        }

        try
        {
            listener.Invoke(HostNames.CallbackMethod, text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"host: the scene side failed on a message: {e.GetType().Name}: {e.Message}");
        }

        return true;
    }

    /// <summary>Releases every thread waiting for a listener; later deliveries without one return false.</summary>
    internal void Close()
    {
        try
        {
            closed.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
