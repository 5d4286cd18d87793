/*
 * Tests where a canvas lands in the drawing order and how regions laid over the window shield the
 * world from touches. A canvas tied to a camera is drawn as that camera's backdrop, while one
 * without a camera is drawn over everything. The drawing tests share one scene in which each layer
 * has its own colour, so the recorded quads can be told apart by colour alone. The touch test
 * builds its own scene and feeds pointer events through the backend.
 */
using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Engine.Tests.Support;
using Color32 = Wallmate.Engine.Imaging.Color32;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class BackdropCanvasTests
{
    /// <summary>
    /// Builds a camera, a white world sprite, a backdrop image on a canvas bound to the camera, and
    /// an overlay image on an unbound canvas. The world sprite is created before the backdrop, so
    /// creation order alone would draw them the wrong way round.
    /// </summary>
    private static (Camera Camera, Image Backdrop, Image Overlay, SpriteRenderer World) Scene(TestEngine engine)
    {
        Camera camera = new SceneObject(engine.Runtime, "Main Camera").AddComponent<Camera>();
        var picture = new Texture("p", 2, 2);
        SpriteRenderer world = new SceneObject(engine.Runtime, "world").AddComponent<SpriteRenderer>();
        world.Sprite = Sprite.Create(picture, 2f);
        Canvas behind = new SceneObject(engine.Runtime, "behind").AddComponent<Canvas>();
        behind.RenderCamera = camera;
        Image backdrop = behind.SceneObject.CreateChild("bg").AddComponent<Image>();
        backdrop.Color = new Color32(10, 20, 30);
        Image overlay = new SceneObject(engine.Runtime, "over").AddComponent<Canvas>().SceneObject.CreateChild("top").AddComponent<Image>();
        overlay.Color = new Color32(40, 50, 60);
        return (camera, backdrop, overlay, world);
    }

    [Fact]
    public void A_canvas_given_a_camera_is_drawn_after_its_clear_and_before_its_world_and_others_stay_over_the_window()
    {
        using var engine = new TestEngine(100, 100);
        Scene(engine);

        engine.Step();

        // Other kinds of command are filtered out, so the indexes below compare only the clear and
        // the three quads. The final count makes sure nothing was drawn twice.
        List<DrawCommand> frame = [.. engine.Backend.Recorded.LastFrame.Where(c => c.Kind is DrawCommandKind.Clear or DrawCommandKind.Quad)];
        Assert.Equal(DrawCommandKind.Clear, frame[0].Kind);
        Assert.Equal(new Color32(10, 20, 30), frame[1].Color);
        Assert.Equal(Color32.White, frame[2].Color);
        Assert.Equal(new Color32(40, 50, 60), frame[3].Color);
        Assert.Equal(4, frame.Count);
    }

    [Fact]
    public void A_camera_that_does_not_draw_renderers_still_clears_and_carries_its_canvas()
    {
        using var engine = new TestEngine(100, 100);
        (Camera camera, _, _, _) = Scene(engine);
        // Turns off the world's renderers only; the backdrop belongs to the camera itself and must
        // still appear.
        camera.DrawsRenderers = false;

        engine.Step();

        Assert.DoesNotContain(engine.Backend.Recorded.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Color == Color32.White);
        Assert.Contains(engine.Backend.Recorded.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Color == new Color32(10, 20, 30));
    }

    [Fact]
    public void Without_its_camera_the_canvas_goes_back_over_the_window()
    {
        using var engine = new TestEngine(100, 100);
        (Camera camera, _, _, _) = Scene(engine);
        // With its camera disabled there is no pass left to carry the backdrop, so its quad can
        // appear only if the canvas falls back to being drawn without one.
        camera.Enabled = false;

        engine.Step();

        Assert.Contains(engine.Backend.Recorded.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Color == new Color32(10, 20, 30));
    }

    [Fact]
    public void A_finger_that_goes_down_on_an_overlay_region_never_taps_the_collider_under_it()
    {
        using var engine = new TestEngine(200, 200);
        Camera camera = new SceneObject(engine.Runtime, "Main Camera").AddComponent<Camera>();
        // An orthographic size of 1 shows 2 units of height, so the 2x2 collider at the origin
        // fills the square window. Both touch points are therefore over it, and only the region
        // can make a difference.
        camera.OrthographicSize = 1f;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.SceneObject.AddComponent<PointerHitCaster>();
        var target = new SceneObject(engine.Runtime, "target");
        target.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        var taps = new List<Vector2>();
        target.AddComponent<TapRecorder>().Taps = taps;
        // The region is a test on the screen position: it claims the left half of the 200-pixel
        // window, which holds x = 50 but not x = 150.
        engine.Runtime.Input.OverlayRegions.Add(p => p.X < 100);
        engine.Step();

        foreach (Vector2 at in new[] { new Vector2(50, 100), new Vector2(150, 100) })
        {
            // Press and release fall in separate frames, so the engine sees the finger down before
            // it sees it lift.
            engine.Backend.InputInjector.PointerAt(0, at);
            engine.Step();
            engine.Backend.InputInjector.PointerUp(0);
            engine.Step(2);
        }

        // The second touch proves that the collider does receive taps, so the missing first one is
        // the region's doing.
        Assert.Equal([new Vector2(150, 100)], taps);
    }

    private sealed class TapRecorder : Component, IPointerTapReceiver
    {
        public List<Vector2> Taps { get; set; } = [];

        public void OnPointerTap(PointerEvent e) => Taps.Add(e.ScreenPosition);
    }
}
