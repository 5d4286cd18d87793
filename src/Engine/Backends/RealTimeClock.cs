using System.Diagnostics;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Wall-clock pacing: sleeps until the next frame is due, so a capped loop does not spin a core. A back end
/// whose events must be collected while the loop sleeps (a visible window's input) passes what to do between
/// short naps; it answers whether it wants to be called again before the frame is due, and once it says no
/// (or when there is none) the clock sleeps the rest in one go. A back end that can be woken by its platform
/// (a window coming back into sight) also passes how to sleep: it answers true when it woke for news, and
/// the frame then starts at once; such a back end passes how <see cref="Wake"/> reaches that sleep, too.
/// </summary>
public sealed class RealTimeClock : IFrameClock
{
    /// <summary>The longest nap between two calls of the waiting work.</summary>
    public const double WaitSliceSeconds = 0.004;

    // Closer than this to the due time counts as due: a nap cannot be shorter than a millisecond, and
    // spinning out the rest would burn what sleeping saves.
    private const double DueWithin = 0.0005;

    private readonly Func<double> seconds;
    private readonly Func<bool>? whileWaiting;
    private readonly Func<TimeSpan, bool> sleep;
    private readonly Action? wake;
    private readonly ManualResetEventSlim woken = new(false);
    private double last;
    private double lastDue;

    /// <param name="whileWaiting">What to do between short naps; answers whether to be called again before the frame is due.</param>
    /// <param name="sleep">How to sleep up to a time; answers true when it woke early for news.</param>
    /// <param name="wake">How <see cref="Wake"/> ends that sleep; needed with <paramref name="sleep"/>, which the clock cannot end itself.</param>
    public RealTimeClock(Func<bool>? whileWaiting = null, Func<TimeSpan, bool>? sleep = null, Action? wake = null)
        : this(StartWatch(), whileWaiting, sleep, wake)
    {
    }

    /// <param name="seconds">The time now, in seconds from any start (a test's own clock).</param>
    /// <param name="whileWaiting">See the public constructor.</param>
    /// <param name="sleep">See the public constructor.</param>
    /// <param name="wake">See the public constructor.</param>
    internal RealTimeClock(Func<double> seconds, Func<bool>? whileWaiting, Func<TimeSpan, bool>? sleep, Action? wake)
    {
        if (sleep is not null && wake is null)
        {
            throw new ArgumentException("a sleep of the back end's own needs a way to be woken", nameof(wake));
        }

        this.seconds = seconds;
        this.whileWaiting = whileWaiting;
        this.sleep = sleep ?? SleepFor;
        this.wake = wake;
    }

    public void Wake()
    {
        if (wake is not null)
        {
            wake();
        }
        else
        {
            woken.Set();
        }
    }

    public double WaitForNextFrame(int targetFrameRate)
    {
        double interval = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);
        double now = seconds();

        // Due one interval at the rate asked now after the last frame was due, so a change of rate applies at
        // once. A frame whose work ran a little over its interval keeps the schedule: the next one starts at once
        // and the rate holds as long as the frames fit on average. After a stall of a whole interval or more,
        // pace from now rather than rushing to catch up.
        double due = lastDue + interval;
        if (now - due >= interval)
        {
            due = now;
        }

        bool napping = whileWaiting is not null;
        bool early = false;
        while (due - now > DueWithin)
        {
            double wait = napping ? Math.Min(due - now, WaitSliceSeconds) : due - now;
            if (sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Round(wait * 1000)))))
            {
                early = true;
                now = seconds();
                break;
            }

            napping = napping && whileWaiting!();
            now = seconds();
        }

        lastDue = early ? now : due;
        double elapsed = now - last;
        last = now;
        return elapsed;
    }

    private static Func<double> StartWatch()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    private bool SleepFor(TimeSpan time)
    {
        // A wake that came while no frame was waiting ends the next wait at once; the work it announced is queued already.
        if (!woken.Wait(time))
        {
            return false;
        }

        woken.Reset();
        return true;
    }
}
