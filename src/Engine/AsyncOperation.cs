namespace Wallmate.Engine;

/// <summary>
/// Work that completes over several frames. Progress runs from 0 to 1; completion callbacks run on the
/// main thread, once.
/// </summary>
public class AsyncOperation
{
    private List<Action<AsyncOperation>>? callbacks;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Runs <paramref name="callback"/> when the operation completes, or at once if it already has.</summary>
    public void OnCompleted(Action<AsyncOperation> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone)
        {
            callback(this);
            return;
        }

        (callbacks ??= []).Add(callback);
    }

    /// <summary>Marks the operation done with progress 1 and runs the waiting callbacks in the order they were added.</summary>
    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        List<Action<AsyncOperation>>? waiting = callbacks;
        callbacks = null;
        if (waiting is null)
        {
            return;
        }

        foreach (Action<AsyncOperation> callback in waiting)
        {
            callback(this);
        }
    }

    protected internal void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
}
