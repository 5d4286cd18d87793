namespace Wallmate.Engine.Tasks;

/// <summary>
/// What a stepped task may yield. Yielding null waits for the next frame; yielding an
/// <see cref="AsyncOperation"/> waits until it is done; yielding an IEnumerator runs it as a sub-task.
/// </summary>
public static class Wait
{
    /// <summary>Resume in the end-of-frame phase, after drawing and before presenting (screen reads happen here).</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume after this many seconds of frame time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    internal sealed class EndOfFrameMarker;
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
