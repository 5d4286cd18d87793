namespace Wallmate.Engine;

/// <summary>
/// The frame clock that behaviour code reads: 32-bit float seconds, advanced once per frame by the
/// back end's clock (a fixed step in tests).
/// </summary>
public sealed class FrameTime
{
    /// <summary>Longest step one frame may take; a stalled or paused window must not replay seconds of timers at once.</summary>
    public const float MaxDeltaTime = 0.25f;

    private double lastMovingStep;

    /// <summary>Seconds since the previous frame, capped at <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the engine started.</summary>
    public float Time { get; private set; }

    /// <summary>Frames started so far; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Uncapped seconds since the engine started, as the back end's clock counts them.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>
    /// A frame that moves. The first one after frames were held (<paramref name="resumed"/>) moves no further
    /// than the last frame that moved did, so the time spent asleep does not come back as a jump in every timer.
    /// </summary>
    internal void Advance(double elapsedSeconds, bool resumed = false)
    {
        elapsedSeconds = Sane(elapsedSeconds);
        RealtimeSinceStartup += elapsedSeconds;
        double step = resumed && lastMovingStep > 0 ? Math.Min(elapsedSeconds, lastMovingStep) : elapsedSeconds;
        DeltaTime = (float)Math.Min(step, MaxDeltaTime);
        lastMovingStep = DeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>A frame held in the background: the clock on the wall goes on, frame time stands still.</summary>
    internal void Hold(double elapsedSeconds)
    {
        RealtimeSinceStartup += Sane(elapsedSeconds);
        DeltaTime = 0;
        FrameCount++;
    }

    private static double Sane(double seconds) => double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
}
