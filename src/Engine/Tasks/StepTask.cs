using System.Collections;

namespace Wallmate.Engine.Tasks;

/// <summary>A running stepped task. It ends when its routine ends, when stopped, or when its owner goes away.</summary>
public sealed class StepTask
{
    private readonly Stack<IEnumerator> stack = new();

    internal StepTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? Waiting { get; set; }

    internal float WaitRemaining { get; set; }

    internal bool WantsEndOfFrame => Waiting is Wait.EndOfFrameMarker;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    /// <summary>True when the thing this task waits for has happened this frame.</summary>
    internal bool IsReady(float deltaTime)
    {
        switch (Waiting)
        {
            case null:
                return true;
            case AsyncOperation op:
                return op.IsDone;
            case WaitSeconds:
                WaitRemaining -= deltaTime;
                return WaitRemaining <= 0f;
            case WaitUntil until:
                return until.Condition();
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next wait. Exceptions propagate to the scheduler, which ends the task.</summary>
    internal void Step()
    {
        while (IsRunning && stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            Waiting = yielded;
            if (yielded is WaitSeconds seconds)
            {
                WaitRemaining = seconds.Seconds;
            }

            // A sub-task that yields an operation already done goes on at once, like an awaited completed task.
            if (yielded is AsyncOperation { IsDone: true })
            {
                continue;
            }

            return;
        }

        IsRunning = false;
    }
}
