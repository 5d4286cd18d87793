using Wallmate.Engine.Tasks;

namespace Wallmate.Engine;

/// <summary>Work handed to the main thread from anywhere: posted actions, polled operations and window work.</summary>
public sealed partial class EngineRuntime
{
    private readonly MainThreadQueue mainThreadWork = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> windowWork = new();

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
}
