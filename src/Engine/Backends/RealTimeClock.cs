using System.Diagnostics;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Wall-clock pacing: sleeps until the next frame is due, so a capped loop does not spin a core. A back end
/// whose events must be collected while the loop sleeps (a visible window's input) passes what to do between
/// short naps; it answers whether it wants to be called again before the frame is due, and once it says no
/// (or when there is none) the clock sleeps the rest in one go.
/// </summary>
public sealed class RealTimeClock(Func<bool>? whileWaiting = null) : IFrameClock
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
            bool napping = whileWaiting is not null;
            for (double wait = nextDue - now; wait > 0.002; wait = nextDue - watch.Elapsed.TotalSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(napping ? Math.Min(wait - 0.001, WaitSliceSeconds) : wait - 0.001));
                napping = napping && whileWaiting!();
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
