/*
 * Drives SceneTakeovers through nested, overlapping and hand-ended takeovers against a FakeScenes,
 * which records each scene it is asked for and makes it active at once. The tests compare the
 * whole Shown queue, so an extra show fails just as a missing one does.
 */
using Wallmate.Host.Desktop;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class SceneTakeoverTests
{
    [Fact]
    public void An_alarm_over_the_charging_scene_returns_to_it_and_the_charger_out_returns_to_the_scene_from_before()
    {
        var scenes = new FakeScenes("wallpaper");
        var takeovers = new SceneTakeovers(scenes);

        takeovers.Begin(SceneTakeover.Charging, "powercharge");
        takeovers.Begin(SceneTakeover.Alarm, "alarmclock");
        takeovers.End(SceneTakeover.Alarm);
        // Goes back to wallpaper, active before the first Begin, so the alarm's Begin must not
        // have replaced the remembered scene with powercharge.
        takeovers.End(SceneTakeover.Charging);

        Assert.Equal(["powercharge", "alarmclock", "powercharge", "wallpaper"], scenes.Shown);
        Assert.Null(takeovers.ReturnScene);
    }

    [Fact]
    public void The_charger_in_during_an_alarm_shows_nothing_new_and_its_end_keeps_the_alarm_scene()
    {
        var scenes = new FakeScenes("gamespace");
        var takeovers = new SceneTakeovers(scenes);

        takeovers.Begin(SceneTakeover.Alarm, "alarmclock");
        takeovers.Begin(SceneTakeover.Charging, "powercharge");
        // Charging never got the screen from the alarm, so its end must leave alarmclock showing.
        takeovers.End(SceneTakeover.Charging);
        takeovers.End(SceneTakeover.Alarm);
        // Ending an alarm that is already over must not show gamespace a second time.
        takeovers.End(SceneTakeover.Alarm);

        Assert.Equal(["alarmclock", "gamespace"], scenes.Shown);
    }

    [Fact]
    public void A_scene_picked_by_hand_ends_every_takeover_and_their_ends_show_nothing()
    {
        var scenes = new FakeScenes("wallpaper");
        var takeovers = new SceneTakeovers(scenes);

        takeovers.Begin(SceneTakeover.Charging, "powercharge");
        takeovers.Begin(SceneTakeover.Alarm, "alarmclock");
        // Yield is told the picked scene but does not show it, so Shown stays at two entries.
        takeovers.Yield("gamespace");
        takeovers.End(SceneTakeover.Alarm);
        takeovers.End(SceneTakeover.Charging);

        Assert.Equal(["powercharge", "alarmclock"], scenes.Shown);
        Assert.False(takeovers.IsActive(SceneTakeover.Charging));
        Assert.Null(takeovers.ReturnScene);

        // The next takeover starts afresh and comes back to what shows then.
        scenes.ShowScene("gamespace");
        // Shown is not cleared between the rounds, so the last check lists both.
        takeovers.Begin(SceneTakeover.Charging, "powercharge");
        takeovers.End(SceneTakeover.Charging);
        Assert.Equal(["powercharge", "alarmclock", "gamespace", "powercharge", "gamespace"], scenes.Shown);
    }
}
