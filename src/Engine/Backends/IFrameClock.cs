namespace Wallmate.Engine.Backends;

/// <summary>Paces the frame loop and says how much time each frame covers.</summary>
public interface IFrameClock
{
    /// <summary>
    /// Waits, if the clock runs in real time, until the next frame is due at <paramref name="targetFrameRate"/>,
    /// and returns the seconds since the previous call.
    /// </summary>
    double WaitForNextFrame(int targetFrameRate);

    /// <summary>
    /// Ends the wait in progress, or the next one if none is, so the frame starts at once. Safe from any
    /// thread; a clock that never waits ignores it.
    /// </summary>
    void Wake();
}
