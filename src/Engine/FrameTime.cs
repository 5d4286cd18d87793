namespace Wallmate.Engine;

/// <summary>
/// The frame clock that behaviour code reads: 32-bit float seconds, advanced once per frame by the
/// back end's clock (a fixed step in tests).
/// </summary>
public sealed class FrameTime
{
    /// <summary>Longest step one frame may take; a stalled or paused window must not replay seconds of timers at once.</summary>
    public const float MaxDeltaTime = 0.25f;

    /// <summary>Seconds since the previous frame, capped at <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the engine started.</summary>
    public float Time { get; private set; }

    /// <summary>Frames started so far; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Uncapped seconds since the engine started, as the back end's clock counts them.</summary>
    public double RealtimeSinceStartup { get; private set; }

    internal void Advance(double elapsedSeconds)
    {
        if (double.IsNaN(elapsedSeconds) || elapsedSeconds < 0)
        {
            elapsedSeconds = 0;
        }

        RealtimeSinceStartup += elapsedSeconds;
        DeltaTime = (float)Math.Min(elapsedSeconds, MaxDeltaTime);
        Time += DeltaTime;
        FrameCount++;
    }
}
