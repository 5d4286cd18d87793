/*
 * Checks how Camera converts between screen pixels and world units, and which camera counts as the
 * main one. Screen points start at (0, 0) in the bottom left and end at the pixel size of the
 * window, or of the target texture if there is one; their z is the distance in front of the
 * camera. The conversion tests get their camera from MakeCamera, which hangs it under a parent so
 * that the parent's position has to be counted in. The main camera tests build their own
 * hierarchies.
 */
using System.Numerics;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Colliders;

public sealed class CameraConversionTests
{
    public static TheoryData<int, int, int, float, float, float, float, float> Setups() => new()
    {
        // window w, h; target side (0: the window); orthographic size; camera x, y; parent x; camera rotation
        { 1080, 1920, 0, 5f, 0f, 0f, 0f, 0f },
        { 1920, 1080, 0, 5.4f, 3f, -2f, 0f, 0f },
        { 800, 600, 0, 12.5f, -40f, 17f, 100f, 0f },
        { 640, 480, 256, 3f, 1f, 1f, 0f, 0f },
        { 1080, 1920, 0, 9.6f, 2f, 0f, -3f, 30f },
        { 333, 777, 100, 1f, 0.5f, 0.25f, 0f, -90f },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Screen_to_world_and_back_lands_within_a_pixel(int width, int height, int target, float size, float x, float y, float parentX, float rotation)
    {
        using var engine = new TestEngine(width, height);
        Camera camera = MakeCamera(engine, target, size, new Vector3(x, y, -10f), parentX, rotation);
        (float w, float h) = target > 0 ? (target, target) : (width, height);

        // Two opposite corners, a point off both centre lines, and one a pixel inside the top left
        // corner.
        foreach (Vector2 screen in new[] { Vector2.Zero, new Vector2(w, h), new Vector2(w * 0.3f, h * 0.8f), new Vector2(1, h - 1) })
        {
            // The camera stands at z -10, so a distance of 10 lands on the world's z 0, as checked
            // below.
            Vector3 world = camera.ScreenToWorld(new Vector3(screen, 10f));
            Vector3 back = camera.WorldToScreen(world);

            Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 1f, $"{screen} came back as {back}");
            Assert.Equal(10f, back.Z, 3);
            Assert.Equal(0f, world.Z, 3);
        }
    }

    [Fact]
    public void The_window_centre_is_the_camera_and_its_top_edge_is_the_orthographic_size_above()
    {
        using var engine = new TestEngine(1080, 1920);
        Camera camera = MakeCamera(engine, 0, 5f, new Vector3(2f, 1f, -10f), 1f, 0f);

        // The camera's world x is the parent's 1 plus its own 2.
        AssertNear(new Vector3(3f, 1f, -10f), camera.ScreenToWorld(new Vector3(540, 960, 0)));
        AssertNear(new Vector3(3f, 6f, -10f), camera.ScreenToWorld(new Vector3(540, 1920, 0)));
        // Half the view's width is 5 * 1080 / 1920 = 2.8125, so the left edge is at x 0.1875, and
        // the bottom is 5 below the camera's y of 1.
        AssertNear(new Vector3(3f - (5f * 1080 / 1920), -4f, -10f), camera.ScreenToWorld(new Vector3(0, 0, 0)));
        AssertNear(new Vector3(1080, 1920, 10f), camera.WorldToScreen(new Vector3(3f + (5f * 1080 / 1920), 6f, 0f)));
    }

    [Fact]
    public void A_target_texture_sets_the_screen_size_and_a_turned_camera_turns_the_view()
    {
        using var engine = new TestEngine(1080, 1920);
        Camera camera = MakeCamera(engine, 200, 2f, Vector3.Zero, 0f, 90f);

        // 200 pixels span 4 world units; turned a quarter counter-clockwise, the screen's right is the world's up.
        AssertNear(new Vector3(0f, 2f, 0f), camera.ScreenToWorld(new Vector3(200, 100, 0)));
        // 100 pixels above the centre are 2 world units, and the quarter turn carries up over to
        // negative x.
        AssertNear(new Vector3(-2f, 0f, 0f), camera.ScreenToWorld(new Vector3(100, 200, 0)));
    }

    [Fact]
    public void The_main_camera_is_the_lowest_depth_enabled_camera_drawing_to_the_window()
    {
        using var engine = new TestEngine();
        Assert.Null(Camera.FindMain(engine.Runtime));
        Camera overlay = new SceneObject(engine.Runtime, "overlay").AddComponent<Camera>();
        overlay.Depth = 5;
        Camera offscreen = new SceneObject(engine.Runtime, "offscreen").AddComponent<Camera>();
        // The lowest depth of the three, yet it must be passed over because it draws to a texture.
        offscreen.Depth = -10;
        offscreen.TargetTexture = new RenderTexture(16, 16);
        // Placed on a child object, so the search has to look below the root objects.
        Camera scene = new SceneObject(engine.Runtime, "root").CreateChild("scene").AddComponent<Camera>();
        scene.Depth = -1;

        Assert.Same(scene, Camera.FindMain(engine.Runtime));
        Assert.Same(scene, Camera.Main);
        // With this one disabled the choice falls to depth 5, still not to the offscreen camera at
        // -10.
        scene.Enabled = false;
        Assert.Same(overlay, Camera.FindMain(engine.Runtime));
    }

    [Fact]
    public void Finding_the_main_camera_allocates_nothing()
    {
        // Asked for every frame by whatever follows the pointer: a hierarchy's worth of boxed enumerators a
        // frame grew the young generation by megabytes a minute.
        using var engine = new TestEngine();
        var root = new SceneObject(engine.Runtime, "root");
        for (int i = 0; i < 20; i++)
        {
            // Twenty nested cameras that all draw to textures, so the search has a real hierarchy
            // to walk and candidates to reject.
            root.CreateChild("part" + i).CreateChild("inner").AddComponent<Camera>().TargetTexture = new RenderTexture(4, 4);
        }

        Camera scene = new SceneObject(engine.Runtime, "scene").AddComponent<Camera>();
        // This call also runs the search once before counting starts, so one-time costs of a first
        // call stay out of the measurement.
        Assert.Same(scene, Camera.FindMain(engine.Runtime));

        // The counter covers the current thread only, so tests running on other threads do not add
        // to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _ = Camera.FindMain(engine.Runtime);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The rig is only shifted along x, never turned or scaled, so the camera's world position is
    /// position plus parentX. A target of 0 leaves the camera drawing to the window; any positive
    /// value gives it a square texture of that side.
    /// </summary>
    private static Camera MakeCamera(TestEngine engine, int target, float size, Vector3 position, float parentX, float rotation)
    {
        var rig = new SceneObject(engine.Runtime, "rig");
        rig.Transform.LocalPosition = new Vector3(parentX, 0, 0);
        SceneObject holder = rig.CreateChild("camera");
        holder.Transform.LocalPosition = position;
        holder.Transform.LocalRotation = rotation;
        Camera camera = holder.AddComponent<Camera>();
        camera.OrthographicSize = size;
        if (target > 0)
        {
            camera.TargetTexture = new RenderTexture(target, target);
        }

        return camera;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
