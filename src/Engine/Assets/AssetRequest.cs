using Wallmate.Engine.Tasks;

namespace Wallmate.Engine.Assets;

/// <summary>
/// An asynchronous asset load. The load itself runs on the main thread in the tasks phase of the next
/// frame, and the request completes there; asking for <see cref="Asset"/> before that loads it on the spot
/// and completes the request at once, so its callbacks run inside that call. Without an engine on the
/// calling thread the request is complete when it is returned.
/// </summary>
public sealed class AssetRequest : AsyncOperation, IFramePoll
{
    private Func<object?>? load;
    private object? asset;

    internal AssetRequest(Func<object?> load)
    {
        this.load = load;
        EngineRuntime? runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            Finish();
        }
        else
        {
            runtime.AddFramePoll(this);
        }
    }

    /// <summary>The loaded asset, or null when there is none of the asked-for type. Loads it now if it is not yet.</summary>
    public object? Asset
    {
        get
        {
            Finish();
            return asset;
        }
    }

    /// <summary>The asset as a <typeparamref name="T"/>, or null.</summary>
    public T? GetAsset<T>()
        where T : class => Asset as T;

    bool IFramePoll.Poll()
    {
        Finish();
        return true;
    }

    void IFramePoll.Abandon() => load = null;

    private void Finish()
    {
        Func<object?>? pending = load;
        if (pending is null)
        {
            return;
        }

        // Cleared first: a callback that reads Asset again must not load twice.
        load = null;
        asset = pending();
        Complete();
    }
}
