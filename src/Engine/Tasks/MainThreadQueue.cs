using System.Collections.Concurrent;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Tasks;

/// <summary>
/// Work handed to the main thread: actions posted from any thread, and polled operations (web requests,
/// asset requests) that the main thread checks every frame. Both run just before the stepped tasks, so a
/// task waiting for an operation resumes in the very frame it completes.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<IFramePoll> polls = [];
    private readonly List<IFramePoll> snapshot = [];

    public int PendingCount => posted.Count + polls.Count;

    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Main thread only.</summary>
    public void Add(IFramePoll poll) => polls.Add(poll);

    public void Run()
    {
        // Only what was posted before this point runs now; an action that posts again waits a frame.
        for (int count = posted.Count; count > 0 && posted.TryDequeue(out Action? action); count--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "work posted to the main thread");
            }
        }

        if (polls.Count == 0)
        {
            return;
        }

        snapshot.Clear();
        snapshot.AddRange(polls);
        foreach (IFramePoll poll in snapshot)
        {
            bool finished;
            try
            {
                finished = poll.Poll();
            }
            catch (Exception e)
            {
                finished = true;
                Log.Exception(e, "an operation polled on the main thread");
            }

            if (finished)
            {
                polls.Remove(poll);
            }
        }
    }

    public void Abandon()
    {
        foreach (IFramePoll poll in polls)
        {
            poll.Abandon();
        }

        polls.Clear();
        posted.Clear();
    }
}
