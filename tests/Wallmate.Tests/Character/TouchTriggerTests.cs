/*
 * Tests touches on the character's areas: which motion a tap asks for, what is reported to the
 * host and how long further taps are locked out. A tap picks a motion from the area's trigger row
 * and sends it as a request of type 2; once that motion is announced, the touch is reported and
 * the lock counts down the sound's length. stage.Tap triggers an area directly, while the tests
 * with an InputInjector go through the camera's pointer rays. Idle motions are off throughout,
 * since any motion locks touches as well.
 */
using System.Numerics;
using System.Text.Json;
using Wallmate.Engine.Physics2D;
using Wallmate.Rig.Components;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Character;

public sealed class TouchTriggerTests
{
    private const int ModleTrigger = 2001;

    /// <summary>
    /// Ids of the requests of one type, in the order they were sent; type 2 is the one touches use.
    /// </summary>
    private static int[] MotionRequests(CharacterStage stage, int type) =>
        [.. stage.Events(GameEventID.播放动画).Select(e => (int[])e.Data!).Where(r => r[0] == type).Select(r => r[1])];

    // Long enough for every shipped sound's countdown to run out.
    private static void WaitOutTheLock(CharacterStage stage) => stage.Step(60 * 4);

    [Fact]
    public void Head_taps_play_the_head_row_in_order_and_another_area_starts_the_head_row_again()
    {
        using var stage = new CharacterStage(idle: false);
        // Always the second entry. The head row goes in order and is not affected by it.
        stage.Touch.Pick = _ => 1;
        stage.Step();

        // The third head tap wraps round to 5003, so the row would go on with 5004. The chest tap
        // in between resets it, and the last head tap gives 5003 again.
        foreach (TriggerTag area in new[] { TriggerTag.头部, TriggerTag.头部, TriggerTag.头部, TriggerTag.胸部, TriggerTag.头部 })
        {
            stage.Tap(area);
            stage.Step();
            // Without the wait the next tap would meet the lock and ask for nothing.
            WaitOutTheLock(stage);
        }

        // Head row 6000 is 5003|5004; the chest's row 6003 is 5004|5006, drawn at position 1 here.
        Assert.Equal([5003, 5004, 5003, 5006, 5003], MotionRequests(stage, 2));
    }

    [Fact]
    public void A_touch_motion_is_reported_with_its_row_friend_value_sound_and_length_and_the_lock_lasts_the_sound_not_the_clip()
    {
        // The wave clip lasts 2.4 s; its sound here only 1 s.
        string sounds = "id,resName,modelId,motionId,length,des\r\n4001,a01,0,5003,1.0,x\r\n4002,a02,0,5004,1.8,y\r\n";
        using var stage = new CharacterStage(soundTable: sounds, idle: false);
        stage.Step();

        stage.Tap(TriggerTag.头部);
        stage.Step();

        JsonElement report = Assert.Single(stage.Sent(ModleTrigger));
        Assert.Equal(6000, report.GetProperty("touchMotionId").GetInt32());
        Assert.Equal(1, report.GetProperty("friendValue").GetInt32());
        // Despite its key, this carries the sound's name and not the touched area.
        Assert.Equal("a01", report.GetProperty("partName").GetString());
        Assert.Equal(4001, report.GetProperty("soundId").GetInt32());
        Assert.Equal(1.0, report.GetProperty("length").GetDouble());
        Assert.True(stage.Touch.triggerLock);
        // The gaze stops following for as long as the lock holds.
        Assert.False(stage.Character.GetComponent<GazeController>()!.Following);

        // With the step above this makes 56 frames, just short of a second; ten more pass it.
        stage.Step(55);
        Assert.True(stage.Touch.triggerLock, "locked before the sound's second is over");
        stage.Step(10);
        Assert.False(stage.Touch.triggerLock, "released once the sound's second is over");
        Assert.True(stage.Character.GetComponent<GazeController>()!.Following);
        // About 1.1 s have gone by, so the 2.4 s clip is still running after the release.
        Assert.Equal("wave", stage.PlayingClip);
    }

    [Fact]
    public void A_tap_while_any_motion_plays_only_logs_the_lock_and_the_character_blinks_and_glances_at_it()
    {
        using var stage = new CharacterStage(idle: false);
        stage.Step();
        // A request of type 1, not a touch, is enough to set the lock.
        stage.Request(1, 5009);
        stage.Step(30);
        // Cleared so that whatever is recorded from here on stems from the tap.
        stage.Probe.Received.Clear();
        stage.Sent(ModleTrigger);
        GazeController gaze = stage.Character.GetComponent<GazeController>()!;
        // Kept as a reference, because the playing motion may move the eyes as well.
        float eyesBefore = stage.Rig.Instance!.GetParameter("EyeLOpen");
        Assert.False(gaze.Follower.IsGlancing);

        // A real tap on the left of the head, through the camera's pointer rays.
        PolygonCollider head = stage.Character.Transform.Find("Head")!.SceneObject.GetComponent<PolygonCollider>()!;
        Vector2 point = head.Points.Aggregate(Vector2.Zero, (sum, p) => sum + p) / head.Points.Length;
        // One unit left of the middle, which gives the glance a direction to check: its X must
        // turn negative.
        point.X -= 1f;
        Vector3 screen = stage.Camera.WorldToScreen(new Vector3(point, 0));
        stage.Side.Backend.InputInjector.PointerAt(0, new Vector2(screen.X, screen.Y));
        stage.Step();
        stage.Side.Backend.InputInjector.PointerUp(0);
        stage.Step();

        Assert.Contains("triggerLock:True", stage.Side.Infos);
        Assert.Empty(stage.Probe.Received);
        Assert.Empty(stage.Sent(ModleTrigger));
        Assert.True(gaze.Follower.IsGlancing);
        // The blink and the turn of the gaze build up over several frames.
        stage.Step(4);
        Assert.True(stage.Rig.Instance.GetParameter("EyeLOpen") < eyesBefore * 0.5f, "the eyes close for a blink");
        Assert.True(gaze.Follower.X < -0.05f, $"the gaze turns toward the tap on the left: {gaze.Follower.X}");
    }

    [Fact]
    public void A_tap_on_the_head_through_the_main_camera_plays_the_head_motion_and_a_tap_beside_the_character_nothing()
    {
        using var stage = new CharacterStage(idle: false);
        Assert.NotNull(stage.Camera.SceneObject.GetComponent<PointerHitCaster>());
        stage.Step();

        PolygonCollider head = stage.Character.Transform.Find("Head")!.SceneObject.GetComponent<PolygonCollider>()!;
        Vector2 centre = head.Points.Aggregate(Vector2.Zero, (sum, p) => sum + p) / head.Points.Length;
        Vector3 onHead = stage.Camera.WorldToScreen(new Vector3(centre, 0));
        // The miss comes first: had it hit anything, a second request would show up or the lock
        // would stop the head tap.
        foreach (Vector2 at in new[] { new Vector2(20, 20), new Vector2(onHead.X, onHead.Y) })
        {
            stage.Side.Backend.InputInjector.PointerAt(0, at);
            stage.Step();
            stage.Side.Backend.InputInjector.PointerUp(0);
            stage.Step();
        }

        Assert.Equal([5003], MotionRequests(stage, 2));
        JsonElement report = Assert.Single(stage.Sent(ModleTrigger));
        Assert.Equal(6000, report.GetProperty("touchMotionId").GetInt32());
    }

    [Theory]
    [InlineData("Arm", 1f)]
    [InlineData("ArmL", -1f)]
    public void A_tap_on_either_arm_through_the_main_camera_plays_an_arm_motion(string area, float side)
    {
        using var stage = new CharacterStage(idle: false);
        stage.Step();

        PolygonCollider arm = stage.Character.Transform.Find(area)!.SceneObject.GetComponent<PolygonCollider>()!;
        Vector2 centre = arm.Points.Aggregate(Vector2.Zero, (sum, p) => sum + p) / arm.Points.Length;
        // Makes sure the two arm areas lie on opposite sides of the character's middle.
        Assert.Equal(side, MathF.Sign(centre.X));
        Vector3 screen = stage.Camera.WorldToScreen(new Vector3(centre, 0));
        stage.Side.Backend.InputInjector.PointerAt(0, new Vector2(screen.X, screen.Y));
        stage.Step();
        stage.Side.Backend.InputInjector.PointerUp(0);
        stage.Step();

        Assert.Single(MotionRequests(stage, 2));
        // Only the trigger row is fixed; which of its motions was picked is left open.
        Assert.Equal(6004, Assert.Single(stage.Sent(ModleTrigger)).GetProperty("touchMotionId").GetInt32());
    }

    [Fact]
    public void Two_touch_controllers_each_ask_for_a_motion_per_tap_and_each_report_the_touch_once()
    {
        using var stage = new CharacterStage(idle: false);
        // Comes on top of the controller the stage already has, so each tap reaches two.
        stage.Character.AddComponent<Ctrl_ModleTrigger>();
        stage.Step();

        stage.Tap(TriggerTag.头部);
        stage.Step();

        // Both ask for 5003 because each controller keeps its own position in the head row.
        Assert.Equal([5003, 5003], MotionRequests(stage, 2));
        Assert.Equal(2, stage.Events(GameEventID.动作播放中).Count);
        // Two announcements meet two controllers, yet there are two reports and not four: each
        // controller reports its touch once.
        Assert.Equal(2, stage.Sent(ModleTrigger).Count);
    }

    [Fact]
    public void A_touch_motion_the_host_plays_is_not_reported_as_a_touch_before_or_after_a_real_one()
    {
        using var stage = new CharacterStage(idle: false);
        stage.Step();

        // The same type a touch uses, but no tap came before it, so there is nothing to report.
        stage.Request(2, 5005);
        stage.Step();
        Assert.Empty(stage.Sent(ModleTrigger));
        WaitOutTheLock(stage);

        stage.Tap(TriggerTag.头部);
        stage.Step();
        Assert.Equal(6000, Assert.Single(stage.Sent(ModleTrigger)).GetProperty("touchMotionId").GetInt32());
        WaitOutTheLock(stage);

        // The panel plays a touch motion again: the last touch's values are not sent a second time.
        stage.Request(2, 5005);
        stage.Step();
        Assert.Single(stage.Sent(ModleTrigger));
    }

    [Fact]
    public void A_missing_trigger_row_keeps_touches_locked_until_the_next_motion_counts_down()
    {
        // Holds only row 6001, the belly's; the head's row 6000 is missing.
        string triggers = "id,motionId,friendValue,des\r\n6001,5005,2,x\r\n";
        using var stage = new CharacterStage(triggerTable: triggers, idle: false);
        stage.Step();

        stage.Tap(TriggerTag.头部);
        stage.Step();
        // The belly has a row, yet this tap is refused: the head tap set the lock, and without a
        // motion no countdown releases it.
        stage.Tap(TriggerTag.腹部);
        stage.Step();
        Assert.Empty(MotionRequests(stage, 2));
        Assert.True(stage.Touch.triggerLock);

        stage.Request(1, 5004);
        // Two seconds outlast the sound of 5004, whose countdown frees the lock for the next tap.
        stage.Step(60 * 2);
        stage.Tap(TriggerTag.腹部);
        stage.Step();
        Assert.Equal([5005], MotionRequests(stage, 2));
    }

    [Fact]
    public void An_area_tagged_none_does_nothing_though_its_tap_is_logged()
    {
        using var stage = new CharacterStage(idle: false);
        stage.Step();
        ModleTrigger area = stage.Character.Transform.Find("Head")!.SceneObject.GetComponent<ModleTrigger>()!;
        area.triggerTag = TriggerTag.None;

        // Called directly with null, so an untagged area has to return without needing the event
        // data.
        area.OnPointerTap(null!);
        stage.Step();

        Assert.Empty(MotionRequests(stage, 2));
        // Neither value of the lock may be logged, so the tap must end before the lock is looked
        // at.
        Assert.DoesNotContain(stage.Side.Infos, line => line.StartsWith("triggerLock:", StringComparison.Ordinal));
    }
}
