using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Tests;

/// <summary>The wall-clock pacing, on a clock of the test's own: its sleeps move the time on.</summary>
public sealed class RealTimeClockTests
{
    private double now = 100;

    private RealTimeClock Clock() => new(() => now, null, time =>
    {
        now += time.TotalSeconds;
        return false;
    }, () => { });

    [Fact]
    public void Frames_that_run_a_little_over_their_interval_keep_the_rate_and_a_stall_restarts_the_schedule()
    {
        RealTimeClock clock = Clock();
        clock.WaitForNextFrame(30);
        double start = now;

        // Thirty frames, every third one's work 45 ms against an interval of 33: on average they fit.
        for (int frame = 0; frame < 30; frame++)
        {
            now += frame % 3 == 0 ? 0.045 : 0.020;
            clock.WaitForNextFrame(30);
        }

        Assert.InRange(now - start, 0.995, 1.005);

        // A stall of half a second is not made up for: the next frame is due an interval after the stall.
        now += 0.5;
        clock.WaitForNextFrame(30);
        double afterStall = now;
        clock.WaitForNextFrame(30);
        Assert.InRange(now - afterStall, 1.0 / 30 - 0.001, 1.0 / 30 + 0.001);
    }
}
