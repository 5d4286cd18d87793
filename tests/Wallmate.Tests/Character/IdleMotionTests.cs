/*
 * Tests when the character asks for an idle motion by itself. Time is driven by stage.Step at 60
 * frames a second, and the requests are read back from the recorded play events.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Character;

public sealed class IdleMotionTests
{
    /// <summary>
    /// The event data is a pair of type and id; type 1 is kept and the ids are returned in order.
    /// </summary>
    private static int[] IdleRequests(CharacterStage stage) =>
        [.. stage.Events(GameEventID.播放动画).Select(e => (int[])e.Data!).Where(r => r[0] == 1).Select(r => r[1])];

    [Fact]
    public void The_first_idle_motion_comes_after_ten_seconds_and_the_next_after_ten_more_plus_its_sound()
    {
        using var stage = new CharacterStage();
        stage.Idle!.Pick = count => count - 1;

        // 599 frames are just under ten seconds; two more pass the limit.
        stage.Step(599);
        Assert.Empty(IdleRequests(stage));
        stage.Step(2);
        Assert.Equal([5002], IdleRequests(stage));
        Assert.Equal("idle_hum", stage.PlayingClip);

        // 5002's first sound lasts 3.6 s.
        Assert.Equal(10f + 3.6f, stage.Idle.waitTime);
        // The wait is now 13.6 s, so 13 s is too short and one second more is enough.
        stage.Step(60 * 13);
        Assert.Single(IdleRequests(stage));
        stage.Step(60);
        Assert.Equal([5002, 5002], IdleRequests(stage));
    }

    [Fact]
    public void Idle_motions_switched_off_are_not_asked_for_and_switched_on_come_when_the_timer_next_runs_out()
    {
        using var stage = new CharacterStage();
        stage.Step(60 * 5);

        GameEvent.TriggerEvent(new EventData(GameEventID.是否播放待机, false), true);
        stage.Step(60 * 6);
        Assert.Empty(IdleRequests(stage));
        Assert.False(stage.Idle!.isIdle);

        GameEvent.TriggerEvent(new EventData(GameEventID.是否播放待机, true), true);
        // The timer kept running while switched off: it ran out unheard at 10 s and is due again
        // at 20 s. This step ends at 19 s, the next just after 21 s.
        stage.Step(60 * 8);
        Assert.Empty(IdleRequests(stage));
        stage.Step(60 * 2 + 2);
        Assert.Single(IdleRequests(stage));
    }

    [Fact]
    public void Any_motion_restarts_the_quiet_period()
    {
        using var stage = new CharacterStage();
        stage.Step(60 * 9);

        stage.Request(0, 4001);
        // This ends at 14 s, past the original ten, so silence shows that the request at 9 s
        // restarted the count.
        stage.Step(60 * 5);

        Assert.Empty(IdleRequests(stage));
        Assert.Equal(0f + 10f + 2.4f, stage.Idle!.waitTime);
    }
}
