using System.Diagnostics;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Wall-clock pacing: sleeps until the next frame is due, so a capped loop does not spin a core. A back end
/// whose events must be collected while the loop sleeps (a window's input) passes what to do between short
/// naps; otherwise the clock sleeps in one go.
/// </summary>
public sealed class RealTimeClock(Action? whileWaiting = null) : IFrameClock
{
    /// <summary>The longest nap between two calls of the waiting work.</summary>
    public const double WaitSliceSeconds = 0.004;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;
    private double nextDue;

    public double WaitForNextFrame(int targetFrameRate)
    {
        double interval = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);
        double now = watch.Elapsed.TotalSeconds;
        if (nextDue > now)
        {
            // Sleep to a millisecond before the frame is due, then spin the rest: sleeps overshoot.
            for (double wait = nextDue - now; wait > 0.002; wait = nextDue - watch.Elapsed.TotalSeconds)
            {
                double nap = wait - 0.001;
                if (whileWaiting is not null)
                {
                    nap = Math.Min(nap, WaitSliceSeconds);
                }

                Thread.Sleep(TimeSpan.FromSeconds(nap));
                whileWaiting?.Invoke();
            }

            while (watch.Elapsed.TotalSeconds < nextDue)
            {
                Thread.SpinWait(64);
            }

            now = watch.Elapsed.TotalSeconds;
        }

        // After a long stall, pace from now rather than rushing to catch up.
        nextDue = Math.Max(nextDue + interval, now);
        double elapsed = now - last;
        last = now;
        return elapsed;
    }
}
