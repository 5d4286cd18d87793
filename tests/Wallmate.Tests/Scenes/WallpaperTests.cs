/*
 * Drives the wallpaper scene through its picture and character fades, the preview switch, a tap on
 * the character and a pause. Pictures arrive as Base64 text in an event, and the tests build them
 * with PngBase64. Fades advance with frame time, so tests that measure them fix the frame at 0.25
 * seconds and count steps. The character exists only after the first step, so tests that need it
 * step before raising events, and one leaves that step out on purpose.
 */
using Wallmate.Engine.Imaging;

namespace Wallmate.Tests.Scenes;

public sealed class WallpaperTests
{
    private static Wallpaper Paper(Wallmate.Tests.Support.SceneSide side) => side.Runtime.Find("Wallpaper")!.GetComponent<Wallpaper>()!;

    /// <summary>
    /// Makes a one-colour PNG in the text form the background event carries. Tests pick distinct
    /// sizes so that they can tell from the texture which picture is shown.
    /// </summary>
    private static string PngBase64(int width, int height, Color32 colour)
    {
        var image = new Image(width, height);
        image.Fill(colour);
        return Convert.ToBase64String(ImageCodec.EncodePng(image));
    }

    [Fact]
    public void At_a_second_a_frame_the_picture_fades_in_at_point_three_point_six_point_nine_then_one()
    {
        // Frames are capped at a quarter second, so four frames make each second.
        using var side = SceneRun.Load(WallmateScenes.Wallpaper, frameStep: 0.25);
        Wallpaper paper = Paper(side);
        // Read before any step, so this is the alpha the scene starts with.
        Assert.Equal(0, paper.model!.Color.A);
        side.Step();

        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸背景, PngBase64(4, 8, new Color32(200, 10, 10))), true);
        var alphas = new List<float>();
        for (int second = 0; second < 4; second++)
        {
            side.Step(4);
            // Alpha is stored as a byte, so 0.3 can only come back as about 76/255 or 77/255.
            // Rounding to two places below absorbs that.
            alphas.Add(paper.bg!.Color.A / 255f);
        }

        Assert.Equal([0.3f, 0.6f, 0.9f, 1f], alphas.Select(a => MathF.Round(a, 2)));
        Assert.False(paper.bg_playAnim);
        Assert.Equal((4, 8), (paper.bg!.Sprite!.Texture.Width, paper.bg.Sprite.Texture.Height));
    }

    [Fact]
    public void The_character_fades_in_once_it_is_loaded_and_the_host_hears_the_scene_is_ready()
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper, frameStep: 0.25);
        side.Step();

        Assert.Equal([2007], SceneRun.Ids(side.TakeSent()));
        Wallpaper paper = Paper(side);
        Assert.NotNull(paper.characters!.GetComponent<CameraScale>());
        // Sixteen frames of 0.25 seconds are four seconds. At 0.3 a second the fade needs about
        // 3.3, so it has ended by then.
        side.Step(16);
        Assert.Equal(255, paper.model!.Color.A);
        Assert.Equal(ScreenOrientation.Portrait, side.Runtime.Screen.Orientation);
    }

    [Fact]
    public void A_picture_while_a_fade_runs_starts_the_fade_again_from_transparent()
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper, frameStep: 0.25);
        side.Step();
        Wallpaper paper = Paper(side);
        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸背景, PngBase64(2, 2, new Color32(0, 0, 200))), true);
        // Six frames add 6 × 0.25 × 0.3 = 0.45, which puts the first fade well under way but not
        // at its end.
        side.Step(6);
        Assert.True(paper.addtime > 0.4f);

        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸背景, PngBase64(2, 2, new Color32(0, 200, 0))), true);
        side.Step();

        // One frame from zero adds 0.25 × 0.3 = 0.075. Had the second picture carried on with the
        // running fade, the value would be 0.525.
        Assert.Equal(0.075f, paper.addtime, 4);
    }

    [Theory]
    [InlineData("this is not base64!")]
    [InlineData("bm90IGEgcGljdHVyZQ==")]
    public void Text_that_is_no_picture_leaves_the_picture_shown(string payload)
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper, frameStep: 0.25);
        side.Step();
        Wallpaper paper = Paper(side);
        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸背景, PngBase64(3, 5, new Color32(9, 9, 9))), true);
        side.Step(16);
        // The sprite object is kept so that the check below compares identity: even an equal
        // picture built anew would fail it.
        var shown = paper.bg!.Sprite;

        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸背景, payload), true);
        side.Step();

        Assert.Same(shown, paper.bg.Sprite);
        Assert.Equal(255, paper.bg.Color.A);
        Assert.Equal((3, 5), (paper.tex!.Width, paper.tex.Height));
        // The payload ending in == passes the Base64 step and fails only when it is loaded as an
        // image. The other is refused before that, so each has its own error line.
        if (payload.EndsWith("==", StringComparison.Ordinal))
        {
            Assert.Contains("设置壁纸背景 LoadImage失败", side.Errors);
        }
        else
        {
            // One line that says what was wrong with the text, no call stack.
            Assert.Equal(["设置壁纸背景: the picture is not Base64 text (19 characters)"], side.Errors);
        }
    }

    [Fact]
    public void Each_not_in_preview_event_adds_a_touch_controller_and_a_preview_event_only_sets_the_flag()
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper);
        side.Step();
        SceneObject character = Paper(side).characters!;
        // The filter names the component types of interest, so the renderer and others do not
        // affect the comparison, while the order of these three does.
        Assert.Equal(
            [typeof(Ctrl_Animation), typeof(CameraScale), typeof(Ctrl_AnimationPlay)],
            character.Components.Where(c => c is Ctrl_Animation or CameraScale or Ctrl_AnimationPlay or Ctrl_ModleTrigger).Select(c => c.GetType()));

        GameEvent.TriggerEvent(new EventData(GameEventID.壁纸预览状态, true), true);
        side.Step();
        Assert.True(character.GetComponent<CameraScale>()!.isPreview);
        Assert.Empty(character.Components.OfType<Ctrl_ModleTrigger>());

        GameEvent.TriggerEvent(new EventData(GameEventID.壁纸预览状态, false), true);
        side.Step();
        // The event is raised a second time because each one adds its own touch controller, which
        // the count of two below records.
        GameEvent.TriggerEvent(new EventData(GameEventID.壁纸预览状态, false), true);
        side.Step();
        Assert.False(character.GetComponent<CameraScale>()!.isPreview);
        Assert.Equal(2, character.Components.OfType<Ctrl_ModleTrigger>().Count());
    }

    [Fact]
    public void Once_the_wallpaper_is_set_a_tap_on_the_head_reaches_its_touch_area_through_the_framing_camera()
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper);
        side.Step();
        SceneObject character = Paper(side).characters!;
        var framing = Wallmate.Engine.Rendering.Camera.Main!.Transform.Find("Camera")!.SceneObject.GetComponent<Wallmate.Engine.Rendering.Camera>()!;
        // The framing camera is moved before the tap point is worked out, so the press lands on
        // the head only if the scene maps it through this camera.
        framing.Transform.Position = new System.Numerics.Vector3(-0.1f, 0.05f, -10f);
        var probe = new Wallmate.Tests.Support.EventProbe();
        probe.Listen(GameEventID.角色触发);
        // Leaving preview is what adds the touch controller, so this has to come before the press.
        GameEvent.TriggerEvent(new EventData(GameEventID.壁纸预览状态, false), true);
        side.Step();

        var head = character.Transform.Find("Head")!.SceneObject.GetComponent<Wallmate.Engine.Physics2D.PolygonCollider>()!;
        // The mean of the corner points serves as the tap point. It relies on the head's outline
        // being compact enough for its mean to lie inside it.
        System.Numerics.Vector2 local = head.Points.Aggregate(System.Numerics.Vector2.Zero, (sum, p) => sum + p) / head.Points.Length;
        // The point goes from the collider's local space to the world and then to the screen,
        // because the injected press is given in screen coordinates.
        System.Numerics.Vector3 world = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(local, 0), head.Transform.LocalToWorld);
        System.Numerics.Vector3 screen = framing.WorldToScreen(world);
        side.Backend.InputInjector.BriefPress(0, new System.Numerics.Vector2(screen.X, screen.Y));
        side.Step(3);

        Assert.Equal([TriggerTag.头部], probe.Received.Select(r => (TriggerTag)r.Data!));
        Assert.Contains(2001, SceneRun.Ids(side.TakeSent()));
    }

    [Fact]
    public void A_preview_event_before_the_character_exists_is_ignored()
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper);

        GameEvent.TriggerEvent(new EventData(GameEventID.壁纸预览状态, false), true);
        // No step has run, so the character is still null. The handler is also called directly,
        // which covers its null case whether or not the bus delivered the event.
        Paper(side).OnEvent_IsPreview(new EventData(GameEventID.壁纸预览状态, false));

        Assert.Null(Paper(side).characters);
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void A_pause_is_logged_and_raised_on_the_bus()
    {
        using var side = SceneRun.Load(WallmateScenes.Wallpaper);
        side.Step();
        var probe = new Wallmate.Tests.Support.EventProbe();
        probe.Listen(GameEventID.应用暂停状态);

        // Hiding the window stands for the pause. Two steps on each side give the change time to
        // be noticed, logged and raised.
        side.Backend.HeadlessWindow.IsHidden = true;
        side.Step(2);
        side.Backend.HeadlessWindow.IsHidden = false;
        side.Step(2);

        // Only the end of the line is compared, where the flag is printed as .NET writes a bool.
        Assert.Contains(side.Infos, l => l.EndsWith("True", StringComparison.Ordinal));
        Assert.Contains(side.Infos, l => l.EndsWith("False", StringComparison.Ordinal));
        // One event for each change is expected, although two frames ran in each state.
        Assert.Equal([true, false], probe.Received.Select(r => r.Data));
    }
}
