/*
 * Pins down the order in which cameras and renderers draw, which target each camera clears, and
 * how world positions map to pixels. Each test builds a small scene on a test engine, steps it
 * once and compares the recorded commands with the expected list. In the lists of clears, a null
 * target stands for the window. Cameras and quads are created out of their drawing order, so
 * creation order alone cannot produce the right answer unless it is the tie-breaker under test.
 */
using Wallmate.Engine.Headless;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class CameraOrderTests
{
    [Fact]
    public void Cameras_render_by_depth_then_creation_order_each_clearing_its_own_target()
    {
        using var engine = new TestEngine(200, 100);
        var late = new RenderTexture(32, 32);
        Camera front = AddCamera(engine, "front", depth: 5, new Color32(5, 5, 5));
        Camera back = AddCamera(engine, "back", depth: -1, new Color32(1, 1, 1));
        Camera sameDepthFirst = AddCamera(engine, "same1", depth: 2, new Color32(2, 2, 2));
        Camera sameDepthSecond = AddCamera(engine, "same2", depth: 2, new Color32(3, 3, 3));
        // Sends one of the two equal-depth cameras to a texture, which shows that the order runs
        // across targets and is not kept for each target separately.
        sameDepthSecond.TargetTexture = late;

        engine.Step();

        Assert.Equal([back, sameDepthFirst, sameDepthSecond, front], engine.Runtime.Rendering.CamerasInRenderOrder);
        Assert.Equal(
            [(null, new Color32(1, 1, 1)), (null, new Color32(2, 2, 2)), (late, new Color32(3, 3, 3)), (null, new Color32(5, 5, 5))],
            Recorded.Clears(engine.Backend));
        // Reads the texture itself, since a recorded clear alone would not show that the colour
        // arrived there.
        Assert.Equal(new Color32(3, 3, 3), engine.Backend.Recorded.ReadPixels(late).GetPixel(0, 0));
    }

    [Fact]
    public void A_disabled_camera_or_one_on_an_inactive_object_does_not_render()
    {
        using var engine = new TestEngine(64, 64);
        Camera off = AddCamera(engine, "off", 0, new Color32(9, 0, 0));
        Camera hidden = AddCamera(engine, "hidden", 1, new Color32(0, 9, 0));
        Camera on = AddCamera(engine, "on", 2, new Color32(0, 0, 9));
        // Two ways to be off: the component's own switch, and the object that carries it. Both
        // cameras have lower depths than the remaining one, so they would come first if they
        // counted.
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);

        engine.Step();

        Assert.Equal([on], engine.Runtime.Rendering.CamerasInRenderOrder);
        Assert.Equal([(null, new Color32(0, 0, 9))], Recorded.Clears(engine.Backend));
    }

    [Fact]
    public void A_camera_under_another_cameras_object_renders_with_its_own_settings()
    {
        using var engine = new TestEngine(100, 100);
        Camera parent = AddCamera(engine, "Main Camera", 0, new Color32(10, 0, 0));
        SceneObject childObject = parent.SceneObject.CreateChild("child camera");
        childObject.Transform.LocalPosition = new System.Numerics.Vector3(50, 0, 0);
        Camera child = childObject.AddComponent<Camera>();
        // The child is created after its parent and sits below it in the tree, yet its lower depth
        // makes it render first. The hierarchy contributes position, not drawing order.
        child.Depth = -3;
        child.BackgroundColor = new Color32(0, 20, 0);
        child.OrthographicSize = 1;
        child.TargetTexture = new RenderTexture(16, 16);

        engine.Step();

        Assert.Equal([child, parent], engine.Runtime.Rendering.CamerasInRenderOrder);
        Assert.Equal([(child.TargetTexture, new Color32(0, 20, 0)), (null, new Color32(10, 0, 0))], Recorded.Clears(engine.Backend));

        // The child looks from its own world position (the parent's plus its own) at its own size.
        System.Numerics.Vector2 centre = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(50, 0), child.WorldToTarget(16, 16));
        Assert.Equal(new System.Numerics.Vector2(8, 8), centre);
        // A size of 1 shows 2 units over 16 pixels, which is 8 pixels a unit. One unit up from the
        // centre is therefore 8 pixels further along the target's Y.
        Assert.Equal(8f, System.Numerics.Vector2.Transform(new System.Numerics.Vector2(50, 1), child.WorldToTarget(16, 16)).Y - 8f);
    }

    [Fact]
    public void Without_a_camera_the_window_is_cleared_to_the_engines_clear_colour()
    {
        using var engine = new TestEngine(64, 32);
        engine.Runtime.ClearColor = new Color32(7, 8, 9);

        engine.Step();

        // Exactly one clear is expected: with no camera to do it, the engine still has to wipe the
        // window.
        Assert.Equal([(null, new Color32(7, 8, 9))], Recorded.Clears(engine.Backend));
    }

    [Fact]
    public void A_camera_that_does_not_clear_draws_over_the_window_cleared_first()
    {
        using var engine = new TestEngine(64, 32);
        engine.Runtime.ClearColor = new Color32(7, 8, 9);
        Camera overlay = AddCamera(engine, "overlay", 0, new Color32(1, 2, 3));
        // The camera's background colour must now go unused; the only clear in the list carries
        // the engine's colour.
        overlay.ClearsTarget = false;

        engine.Step();

        Assert.Equal([(null, new Color32(7, 8, 9))], Recorded.Clears(engine.Backend));
    }

    [Fact]
    public void Renderers_draw_by_sorting_order_then_far_to_near_then_creation_order()
    {
        using var engine = new TestEngine(100, 100);
        AddCamera(engine, "Main Camera", 0, Color32.Black);
        // A larger z is further away here. Sorting order 0 gives far (3), then sameA and sameB
        // (0), then near (-1). The quad called top is the furthest at 10 but comes last, because
        // its sorting order of 1 outranks distance.
        MeshRenderer near = AddQuad(engine, "near", z: -1, order: 0);
        MeshRenderer far = AddQuad(engine, "far", z: 3, order: 0);
        MeshRenderer onTop = AddQuad(engine, "top", z: 10, order: 1);
        MeshRenderer sameA = AddQuad(engine, "sameA", z: 0, order: 0);
        MeshRenderer sameB = AddQuad(engine, "sameB", z: 0, order: 0);

        engine.Step();

        // Each quad has a mesh of its own, so the mesh in a draw command identifies the renderer
        // that issued it.
        List<Mesh?> drawn = [.. Recorded.Of(engine.Backend, DrawCommandKind.Mesh).Select(c => c.Mesh)];
        Assert.Equal([far.Mesh, sameA.Mesh, sameB.Mesh, near.Mesh, onTop.Mesh], drawn);
    }

    [Fact]
    public void A_camera_maps_its_orthographic_view_onto_its_target()
    {
        using var engine = new TestEngine(200, 100);
        Camera camera = AddCamera(engine, "Main Camera", 0, Color32.Black);
        camera.OrthographicSize = 5;
        // Camera and quad share an off-origin x and y, so a mapping that forgot the camera's
        // position would miss the centre.
        camera.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, -10);
        MeshRenderer quad = AddQuad(engine, "quad", z: 0, order: 0);
        quad.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        quad.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);

        engine.Step();

        // 100 pixels show 10 units: 10 pixels a unit, the camera's position at the centre.
        DrawCommand mesh = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Mesh));
        Assert.Equal(new System.Numerics.Vector2(100, 50), mesh.Position);
        // The local corner (0.5, 0.5) is scaled by 2 to one unit from the quad's middle. At 10
        // pixels a unit that is (100 + 10, 50 + 10).
        System.Numerics.Vector3 corner = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0.5f, 0.5f, 0), mesh.Transform);
        Assert.Equal(new System.Numerics.Vector3(110, 60, 0), corner);
    }

    internal static Camera AddCamera(TestEngine engine, string name, float depth, Color32 background)
    {
        Camera camera = new SceneObject(engine.Runtime, name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.BackgroundColor = background;
        return camera;
    }

    private static MeshRenderer AddQuad(TestEngine engine, string name, float z, int order)
    {
        var obj = new SceneObject(engine.Runtime, name);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, z);
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        // The mesh is created per call and not shared, which the drawing-order test relies on to
        // tell the quads apart.
        renderer.Mesh = Mesh.CreateQuad(name: name);
        renderer.SortingOrder = order;
        return renderer;
    }
}
