/*
 * Checks how the character is framed for the wallpaper: restoring the stored scale and position,
 * dragging, pinching, and saving the result. Framing builds a scene with a main camera, a child
 * camera that is the one being moved, and the character carrying CameraScale. Gestures take effect
 * after IsPerview(true), and injected pointers are seen when a frame is stepped. The camera moves
 * opposite to the finger, so expected camera positions have the reverse sign of the drag.
 * AppConfig is shared static state, set before CameraScale starts.
 */
using System.Numerics;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Imaging;

public sealed class WallpaperFramingTests
{
    private sealed class Framing : IDisposable
    {
        public Framing(float? storedScale = null, Vector3? storedPosition = null, bool landscape = false)
        {
            Side = new SceneSide();
            if (landscape)
            {
                Side.Backend.HeadlessWindow.Resize(1920, 1080);
            }

            // A null leaves the configuration's own value in place, so only the tests that care
            // about a stored framing set one.
            if (storedScale is { } scale)
            {
                AppConfig.Current!.WallpaperScaleSize = scale;
            }

            if (storedPosition is { } p)
            {
                AppConfig.Current!.WallpaperPositionX = p.X;
                AppConfig.Current!.WallpaperPositionY = p.Y;
                AppConfig.Current!.WallpaperPositionZ = p.Z;
            }

            // This camera draws nothing but places the child: the child keeps a zero local
            // position and so sits at z -10 in the world, which the position assertions rely on.
            var main = new SceneObject(Side.Runtime, "Main Camera");
            main.AddComponent<Wallmate.Engine.Rendering.Camera>().DrawsRenderers = false;
            main.Transform.LocalPosition = new Vector3(0, 0, -10);
            SceneObject child = main.CreateChild("Camera");
            Cam = child.AddComponent<Wallmate.Engine.Rendering.Camera>();
            // The texture has the window's size, so WorldToScreen gives positions in the same
            // pixels the injected pointers use.
            Cam.TargetTexture = landscape ? new RenderTexture(1920, 1080) : new RenderTexture(1080, 1920);
            Cam.Depth = -1;
            Character = new SceneObject(Side.Runtime, "character");
            Scale = Character.AddComponent<CameraScale>();
            // The first frame applies the stored framing. Messages sent during it are dropped so
            // that tests count only what they cause themselves.
            Side.Step();
            Side.TakeSent();
        }

        public SceneSide Side { get; }

        public Wallmate.Engine.Rendering.Camera Cam { get; }

        public SceneObject Character { get; }

        public CameraScale Scale { get; }

        public Vector2 ScreenOf(Vector3 world)
        {
            Vector3 s = Cam.WorldToScreen(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>One finger down at a world point, moved by world steps, then lifted.</summary>
        public void Drag(Vector3 from, params Vector3[] steps)
        {
            // The start is turned into pixels once, before the camera moves. The finger is still
            // down on return; Lift ends the gesture.
            Vector2 at = ScreenOf(from);
            Side.Backend.InputInjector.PointerAt(0, at);
            Side.Step();
            foreach (Vector3 step in steps)
            {
                // Taking the difference of two projections cancels the camera's position, so a
                // step stays the same pixel distance even though the camera has moved since the
                // last frame.
                at += ScreenOf(step) - ScreenOf(Vector3.Zero);
                Side.Backend.InputInjector.PointerAt(0, at);
                Side.Step();
            }
        }

        /// <summary>
        /// Separate from Drag so that a test can look at the framing while the finger is still
        /// down, before the release saves it.
        /// </summary>
        public void Lift()
        {
            Side.Backend.InputInjector.PointerUp(0);
            Side.Step(2);
        }

        public void Dispose() => Side.Dispose();
    }

    [Theory]
    [InlineData(2.0f, 1.5f)]
    [InlineData(0.1f, 0.28f)]
    [InlineData(0.9f, 0.9f)]
    public void The_stored_scale_is_shown_within_its_bounds_and_stays_stored_as_it_was(float stored, float shown)
    {
        using var f = new Framing(stored);

        Assert.Equal(shown, f.Cam.OrthographicSize, 5);
        Assert.Equal(stored, AppConfig.WallpaperScaleSize);
        Assert.Contains("Start WallpaperScaleSize=" + stored, f.Side.Infos);
    }

    [Fact]
    public void A_drag_that_starts_beside_the_character_moves_nothing_and_saves_nothing()
    {
        using var f = new Framing();
        f.Scale.IsPerview(true);
        Vector3 before = f.Cam.Transform.Position;

        // The drag begins 0.7 to the right, off the character, and its later moves towards it must
        // not pick the character up.
        f.Drag(new Vector3(0.7f, 0.1f, 0), new Vector3(-0.05f, 0, 0), new Vector3(-0.05f, 0, 0));
        f.Lift();

        Assert.Equal(before, f.Cam.Transform.Position);
        Assert.DoesNotContain(f.Side.Infos, line => line.StartsWith("移动角色", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_on_the_character_moves_it_with_the_finger_and_the_release_stores_scale_then_position()
    {
        using var f = new Framing();
        f.Scale.IsPerview(true);

        // At the start the head region's top (0.66) is pulled under the screen's top edge (0.65 above the centre).
        Assert.Equal(0.01f, f.Cam.Transform.Position.Y, 4);

        // Two steps add up to (0.1, -0.04). The camera takes the opposite, so x becomes -0.1 and y
        // goes from 0.01 to 0.05.
        f.Drag(new Vector3(0f, 0.1f, 0), new Vector3(0.05f, -0.02f, 0), new Vector3(0.05f, -0.02f, 0));

        // The camera goes the other way, so the character follows the finger.
        Assert.Equal(-0.1f, f.Cam.Transform.Position.X, 3);
        Assert.Equal(0.05f, f.Cam.Transform.Position.Y, 3);
        f.Lift();
        List<string> sent = f.Side.TakeSent();
        Assert.Equal(2, sent.Count);
        Assert.All(sent, s => Assert.Contains("\"msgID\":2008", s));
        // The configuration travels as JSON text inside a JSON message, hence the escaped quotes.
        // The position is in the second message, after the scale.
        Assert.Contains("WallpaperPositionX\\\":-0.1,", sent[1]);
        Assert.Equal(-0.1, AppConfig.Current!.WallpaperPositionX);
    }

    [Fact]
    public void Without_the_preview_gestures_do_nothing()
    {
        using var f = new Framing();
        f.Side.TakeSent();
        Vector3 before = f.Cam.Transform.Position;

        // The same start point moves the character in the test above, so the missing IsPerview
        // call is what makes the difference here.
        f.Drag(new Vector3(0f, 0.1f, 0), new Vector3(0.1f, 0, 0));
        f.Lift();

        Assert.Equal(before, f.Cam.Transform.Position);
        Assert.Empty(f.Side.TakeSent());
    }

    [Fact]
    public void Dragging_left_past_the_edge_stops_the_head_region_at_the_edge_while_the_vertical_part_still_applies()
    {
        using var f = new Framing();
        f.Scale.IsPerview(true);
        var leftAndDown = new Vector3(-0.1f, -0.01f, 0);

        // Five steps ask for 0.5 to the left, but half the screen is about 0.65 × 1080 / 1920 =
        // 0.366 wide, so the region meets the edge on the way. The vertical part is not held back:
        // 0.01 + 5 × 0.01 = 0.06.
        f.Drag(new Vector3(0f, 0.1f, 0), leftAndDown, leftAndDown, leftAndDown, leftAndDown, leftAndDown);

        // The region's left edge, 0.13 left of the character, sits on the screen's left edge.
        Vector3 leftEdge = f.Character.Transform.Position + new Vector3(-0.13f, 0.52f, 0);
        Assert.Equal(0f, f.Cam.WorldToScreen(leftEdge).X, 0);
        Assert.Equal(0.06f, f.Cam.Transform.Position.Y, 3);
    }

    [Fact]
    public void On_a_landscape_monitor_the_region_is_kept_within_the_monitors_own_width_and_height()
    {
        using var f = new Framing(landscape: true);

        // At start the region's top (0.66 above the character) would stick out of a 1080-pixel-high screen: it is pulled down onto it.
        Vector3 top = f.Character.Transform.Position + new Vector3(-0.005f, 0.66f, 0);
        Assert.Equal(1080f, f.Cam.WorldToScreen(top).Y, 0);

        // Dragged right, the character follows the finger well past 1080 pixels: the screen is 1920 wide.
        f.Scale.IsPerview(true);
        var right = new Vector3(0.1f, 0, 0);
        float before = f.ScreenOf(f.Character.Transform.Position).X;
        f.Drag(f.Character.Transform.Position + new Vector3(0f, 0.1f, 0), right, right, right, right);
        float after = f.ScreenOf(f.Character.Transform.Position).X;

        // Four steps of 0.1 must show up in full as pixels; any clamping on the way would make the
        // shift shorter.
        Assert.Equal(before + (f.ScreenOf(new Vector3(0.4f, 0, 0)).X - f.ScreenOf(Vector3.Zero).X), after, 0);
        Assert.True(f.ScreenOf(f.Character.Transform.Position + new Vector3(0.12f, 0.52f, 0)).X > 1080f);
    }

    [Fact]
    public void Spreading_two_fingers_by_300_pixels_zooms_in_by_a_tenth_and_their_first_frame_does_not_zoom()
    {
        using var f = new Framing(0.9f);
        f.Scale.IsPerview(true);
        var input = f.Side.Backend.InputInjector;
        input.PointerAt(0, new Vector2(400, 900));
        input.PointerAt(1, new Vector2(600, 900));
        f.Side.Step();
        // The fingers start 200 pixels apart. With no earlier distance to compare, this frame can
        // only set the baseline.
        Assert.Equal(0.9f, f.Cam.OrthographicSize, 5);

        for (int i = 1; i <= 3; i++)
        {
            // Each finger moves 50 pixels outwards, so the gap grows by 100 a frame, from 200 to
            // 500. Those 300 pixels take the size from 0.9 to 0.8, a smaller size being a closer
            // view.
            input.PointerAt(0, new Vector2(400 - (50 * i), 900));
            input.PointerAt(1, new Vector2(600 + (50 * i), 900));
            f.Side.Step();
        }

        Assert.Equal(0.8f, f.Cam.OrthographicSize, 4);
    }

    [Fact]
    public void Three_fingers_measure_the_mean_side_of_their_triangle()
    {
        using var f = new Framing();
        f.Scale.IsPerview(true);
        var input = f.Side.Backend.InputInjector;
        input.PointerAt(0, new Vector2(100, 100));
        input.PointerAt(1, new Vector2(400, 100));
        input.PointerAt(2, new Vector2(100, 500));
        f.Side.Step();

        // The points form a right triangle with sides 300, 400 and 500, so the mean is 400.
        // Expecting it in scale_size shows that the third finger is measured too.
        Assert.Equal((300f + 500f + 400f) / 3f, f.Scale.scale_size, 3);
    }

    [Fact]
    public void A_pause_changes_nothing_and_the_resume_puts_the_stored_framing_back()
    {
        using var f = new Framing(0.9f);
        // The camera is moved by hand, without saving, so the shown framing differs from the
        // stored one and a restore becomes visible.
        f.Cam.OrthographicSize = 1.2f;
        f.Cam.Transform.Position = new Vector3(0.1f, 0.1f, -10);

        GameEvent.TriggerEvent(new EventData(GameEventID.应用暂停状态, true), true);
        f.Side.Step();
        Assert.Equal(1.2f, f.Cam.OrthographicSize);

        GameEvent.TriggerEvent(new EventData(GameEventID.应用暂停状态, false), true);
        f.Side.Step();
        Assert.Equal(0.9f, f.Cam.OrthographicSize, 5);
        // At size 0.9 the region's top at 0.66 fits on the screen, so y returns to 0 without the
        // 0.01 correction seen at 0.65.
        Assert.Equal(new Vector3(0, 0, -10), f.Cam.Transform.Position);
        Assert.Contains("OnEvent_AppPause:0.9", f.Side.Infos);
    }

    [Fact]
    public void The_host_saying_the_wallpaper_was_set_stores_the_framing()
    {
        using var f = new Framing();
        f.Cam.OrthographicSize = 1.0f;

        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸成功, null), true);
        f.Side.Step();

        Assert.Equal(1.0f, AppConfig.WallpaperScaleSize);
        // Scale and position are sent separately, as on the release of a drag.
        Assert.Equal(2, f.Side.TakeSent().Count);
        Assert.Contains("保存壁纸缩放大小 WallpaperScaleSize=1", f.Side.Infos);
    }
}
