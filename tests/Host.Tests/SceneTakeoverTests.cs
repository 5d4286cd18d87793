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
        takeovers.End(SceneTakeover.Charging);
        takeovers.End(SceneTakeover.Alarm);
        takeovers.End(SceneTakeover.Alarm);

        Assert.Equal(["alarmclock", "gamespace"], scenes.Shown);
    }
}
