using System.Diagnostics;

namespace Wallmate.Engine.Backends;

/// <summary>Wall-clock pacing: sleeps until the next frame is due, so a capped loop does not spin a core.</summary>
public sealed class RealTimeClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;
    private double nextDue;

    public double WaitForNextFrame(int targetFrameRate)
    {
        double interval = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);
        double now = watch.Elapsed.TotalSeconds;
        if (nextDue > now)
        {
            double wait = nextDue - now;
            if (wait > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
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
