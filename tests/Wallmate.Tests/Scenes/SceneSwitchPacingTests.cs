/*
 * Follows the target frame rate through a scene switch ordered by the host. The boot scene runs at
 * 60, a 1010 message names the next scene, and the rate is sampled once a frame while UILoading
 * covers the switch. After the loading view closes, the scene's own cap of 30 must be in force and
 * stay so.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Scenes;

public sealed class SceneSwitchPacingTests
{
    [Theory]
    [InlineData("gamespace")]
    [InlineData("powercharge")]
    public void A_switch_runs_unpaced_behind_the_loading_view_and_then_the_scene_s_own_cap_of_30_holds(string scene)
    {
        using var side = new SceneSide(app: SceneSide.WithShippedAssets, withBus: false, withMessages: false);
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        WallmateScenes.Register(side.Runtime);
        side.Runtime.Scenes.Load(WallmateScenes.Boot);
        side.Step();
        Assert.Equal(60, side.Runtime.App.TargetFrameRate);

        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"" + scene + "\",\"config\":\"\"}");
        side.Step();
        Assert.True(UILoading.Ins!.IsLoading);
        var during = new List<int>();
        // The limit of eight frames turns a loading view that never closes into a failed assertion
        // below instead of an endless loop. Each rate is read before its step, so the first sample
        // is the rate right at the switch.
        for (int i = 0; i < 8 && UILoading.Ins.IsLoading; i++)
        {
            during.Add(side.Runtime.App.TargetFrameRate);
            side.Step();
        }

        Assert.False(UILoading.Ins.IsLoading);
        // Unpaced from the switch on; the scene's own cap, set while it is built, applies to one frame at most before the view lifts it again.
        Assert.True(during[0] > 60, $"{during[0]} frames a second at the switch");
        Assert.True(during.Count(rate => rate <= 60) <= 1, string.Join(", ", during));
        Assert.Equal(30, side.Runtime.App.TargetFrameRate);
        // Three more frames show that nothing left over from the loading view lifts the cap again.
        side.Step(3);
        Assert.Equal(30, side.Runtime.App.TargetFrameRate);
    }
}
