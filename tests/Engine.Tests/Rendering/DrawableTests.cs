/*
 * Exercises what sprites, canvases, UI elements, meshes and masks turn into once a frame is drawn,
 * by reading the draw commands a headless engine recorded. Apart from the mesh array test, which
 * works on a Mesh alone, the tests build a small scene, call Step, and only then look at the last
 * recorded frame, since the commands exist only after a step. The window sizes are picked so that
 * expected positions can be worked out by hand in pixels, with y growing upwards. Recorded.Of
 * filters the frame by command kind, and CameraOrderTests.AddCamera supplies the cameras.
 */
using System.Numerics;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Engine.Tests.Support;
using Texture = Wallmate.Engine.Assets.Texture;
using UIImage = Wallmate.Engine.Rendering.UI.Image;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class DrawableTests
{
    [Fact]
    public void A_sprite_draws_its_texture_rectangle_with_its_pivot_on_the_objects_position()
    {
        using var engine = new TestEngine(200, 100);
        CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        var texture = new Texture("atlas", 64, 32);
        SpriteRenderer renderer = new SceneObject(engine.Runtime, "sprite").AddComponent<SpriteRenderer>();
        // The rectangle covers x 16 to 48 of 64 and y 0 to 16 of 32, which gives the UV range 0.25
        // to 0.75 by 0 to 0.5 checked below. At 16 pixels per unit its 32 x 16 pixels become 2 x 1
        // units.
        renderer.Sprite = Sprite.Create(texture, new PixelRect(16, 0, 32, 16), new Vector2(0, 0), pixelsPerUnit: 16);
        renderer.Color = new Color32(255, 255, 255, 128);
        // One unit right of the centre of a 200 x 100 window is pixel (110, 50). With the pivot at
        // (0, 0) that is the quad's first corner, and the others follow 20 pixels across and 10
        // up.
        renderer.Transform.LocalPosition = new Vector3(1, 0, 0);

        engine.Step();

        DrawCommand quad = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Quad));
        Assert.Same(texture, quad.Texture);
        Assert.Equal(new Vector2(0.25f, 0f), quad.UvMin);
        Assert.Equal(new Vector2(0.75f, 0.5f), quad.UvMax);
        Assert.Equal(128, quad.Color.A);

        // 10 pixels a unit (size 5 over 100 pixels); the sprite is 2 x 1 units from its bottom-left pivot.
        Assert.Equal([new(110, 50), new(130, 50), new(130, 60), new(110, 60)], quad.Corners);
    }

    [Fact]
    public void Canvases_draw_over_every_camera_in_hierarchy_order_and_by_sorting_order()
    {
        using var engine = new TestEngine(400, 200);
        var view = new RenderTexture(50, 50);
        Camera second = CameraOrderTests.AddCamera(engine, "second", 1, Color32.Black);
        // This camera draws into the texture that the raw image shows later, so the frame holds
        // draws for two targets, and the canvases have to come after both.
        second.TargetTexture = view;
        CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);

        var top = new SceneObject(engine.Runtime, "top canvas");
        // The canvas created first gets the higher sorting order, so creation order alone would
        // give the wrong result: it must be drawn last.
        top.AddComponent<Canvas>().SortingOrder = 5;
        // The red values 1, 2 and 3 serve as labels that identify each quad in the recorded order.
        top.AddComponent<UIImage>().Color = new Color32(1, 0, 0);
        var under = new SceneObject(engine.Runtime, "canvas");
        under.AddComponent<Canvas>();
        SceneObject panel = under.CreateChild("panel");
        panel.AddComponent<UIImage>().Color = new Color32(2, 0, 0);
        panel.CreateChild("raw").AddComponent<RawImage>().Texture = view;
        under.CreateChild("after").AddComponent<UIImage>().Color = new Color32(3, 0, 0, 100);

        engine.Step();

        List<DrawCommand> frame = [.. engine.Backend.Recorded.LastFrame];
        // The scene has nothing for a camera to draw, so the last clear marks the end of the
        // camera work in this frame.
        int lastCameraDraw = frame.FindLastIndex(c => c.Kind == DrawCommandKind.Clear);
        List<DrawCommand> quads = [.. frame.Where(c => c.Kind == DrawCommandKind.Quad)];
        Assert.All(quads, q => Assert.True(frame.IndexOf(q) > lastCameraDraw));
        Assert.All(quads, q => Assert.Null(q.Target));
        // Within a canvas a parent comes before its child and siblings follow in creation order:
        // panel (2), its raw image (255, as no colour was set), then "after" (3). The canvas with
        // sorting order 5 follows with 1.
        Assert.Equal([2, 255, 3, 1], quads.Select(q => (int)q.Color.R));
        Assert.Same(view, quads[1].Texture);
        Assert.Equal(100, quads[2].Color.A);
    }

    [Fact]
    public void A_ui_rectangle_sits_at_its_anchor_moved_by_its_position_and_scaled_with_the_canvas()
    {
        using var engine = new TestEngine(400, 200);
        var root = new SceneObject(engine.Runtime, "canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceHeight = 100;
        SceneObject child = root.CreateChild("image");
        UIImage image = child.AddComponent<UIImage>();
        // Anchor (1, 1) is the window's top-right corner, (400, 200) in pixels. The offset of -5
        // units at 2 pixels each moves the point to (390, 190), and pivot (1, 1) makes that the
        // rectangle's own top-right corner. Its 20 x 10 units are 40 x 20 pixels, so it starts at
        // (350, 170).
        image.Anchor = new Vector2(1, 1);
        image.Pivot = new Vector2(1, 1);
        image.Size = new Vector2(20, 10);
        child.Transform.LocalPosition = new Vector3(-5, -5, 0);

        engine.Step();

        // Twice the reference height: canvas units are 2 pixels; the top-right corner is 5 units in.
        Assert.Equal(new Rect(350, 170, 40, 20), image.GetScreenRect(canvas));
        DrawCommand quad = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Quad));
        // Corners run from bottom-left through bottom-right to top-right, so index 2 is the corner
        // that the anchor and pivot fix.
        Assert.Equal(new Vector2(390, 190), quad.Corners[2]);
    }

    [Fact]
    public void A_fully_faded_image_draws_nothing_and_text_sits_at_its_alignment_point()
    {
        using var engine = new TestEngine(400, 200);
        var root = new SceneObject(engine.Runtime, "canvas");
        root.AddComponent<Canvas>();
        // Only the alpha is zero here. The image is still enabled and has a size, so the missing
        // quad below is due to the fade alone.
        root.CreateChild("faded").AddComponent<UIImage>().Color = new Color32(255, 255, 255, 0);
        Text text = root.CreateChild("text").AddComponent<Text>();
        text.Content = "Wallmate 你好，世界";
        text.Size = new Vector2(200, 50);
        text.FontSize = 20;
        text.Alignment = TextAnchor.LowerRight;

        engine.Step();

        Assert.Empty(Recorded.Of(engine.Backend, DrawCommandKind.Quad));
        DrawCommand drawn = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Text));
        // The 200 x 50 box sits centred on (200, 100), spanning x 100 to 300 and y 75 to 125.
        // Lower right alignment therefore puts the text at (300, 75).
        Assert.Equal(new Vector2(300, 75), drawn.Position);
        Assert.Equal(20f, drawn.Size);
        Assert.True(engine.Backend.Recorded.Glyphs.Contains('世'));
    }

    [Fact]
    public void A_mesh_updated_every_frame_keeps_its_arrays()
    {
        var mesh = new Mesh("strip");
        mesh.SetVertices(new Vector3[72], new Vector2[72]);
        // The 210 indices are all zero, which is valid because each index only has to be below the
        // vertex count of 72.
        mesh.SetTriangles(new ushort[3 * 70]);
        Vector3[] frame = new Vector3[72];
        int layout = mesh.LayoutVersion;
        int positions = mesh.PositionsVersion;

        // One call runs before the allocation count is read, so that first-call costs stay out of
        // the measurement. It still raises the version, which is why 51 is expected below and not
        // 50.
        mesh.SetPositions(frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The same array is changed and passed again, so the test itself allocates nothing in
            // the loop. The last pass writes x = 49, the value read back afterwards.
            frame[0] = new Vector3(i, 0, 0);
            mesh.SetPositions(frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // New positions leave the layout version alone and raise only the positions version, so
        // the two kinds of change can be told apart.
        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.Equal(positions + 51, mesh.PositionsVersion);
        Assert.Equal(new Vector3(49, 0, 0), mesh.Positions[0]);
        // The number of positions must match the 72 vertices already set, so 3 are refused. In the
        // next check index 72 is one past the last valid index, 71.
        Assert.Throws<ArgumentException>(() => mesh.SetPositions(new Vector3[3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 72]));
    }

    [Fact]
    public void Mesh_renderers_without_a_mesh_or_material_draw_the_unit_quad_in_the_default_mesh_shader()
    {
        using var engine = new TestEngine(100, 100);
        Camera camera = CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        for (int i = 0; i < 10; i++)
        {
            new SceneObject(engine.Runtime, "quad" + i).AddComponent<MeshRenderer>();
        }

        // Three frames are drawn but the recorder's last frame holds just one of them, so 10
        // meshes are expected and not 30.
        engine.Step(3);

        List<DrawCommand> meshes = [.. Recorded.Of(engine.Backend, DrawCommandKind.Mesh)];
        Assert.Equal(10, meshes.Count);
        Assert.All(meshes, m => Assert.Same(engine.Runtime.Rendering.UnitQuad, m.Mesh));
        Assert.All(meshes, m => Assert.Equal(Shader.MeshDefaultName, m.ShaderName));
        Assert.Equal([camera], engine.Runtime.Rendering.CamerasInRenderOrder);
    }

    [Fact]
    public void A_masked_mesh_hands_the_device_its_masks_shapes_where_they_are_now_and_a_destroyed_mask_no_longer_covers()
    {
        using var engine = new TestEngine(200, 200);
        CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        var eyeWhite = new Texture("eye white", 4, 4);
        MeshRenderer white = new SceneObject(engine.Runtime, "white").AddComponent<MeshRenderer>();
        white.Material = new Material(Shader.MeshDefaultName) { MainTexture = eyeWhite };
        white.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        // Both masks are disabled as renderers, which keeps them from being drawn themselves but
        // not from masking. The iris is thus the single mesh command in the frame.
        white.Enabled = false;
        MeshRenderer lid = new SceneObject(engine.Runtime, "lid").AddComponent<MeshRenderer>();
        MeshRenderer iris = new SceneObject(engine.Runtime, "iris").AddComponent<MeshRenderer>();
        iris.Masks.Add(white);
        iris.Masks.Add(lid);
        lid.Enabled = false;

        engine.Step();
        DrawCommand drawn = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Mesh));
        // The masks arrive in the order they were added to the list: white first, then the lid.
        Assert.Equal(2, drawn.Masks.Count);
        Assert.Same(eyeWhite, drawn.Masks[0].Texture);
        Assert.Same(engine.Runtime.Rendering.UnitQuad, drawn.Masks[1].Mesh);
        // The lid has neither mesh nor material, so it masks with the unit quad and no texture.
        Assert.Null(drawn.Masks[1].Texture);

        // A mask that moved is used where it is now; one destroyed is left out, and with none left nothing shows.
        white.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        lid.SceneObject.Destroy();
        engine.Step();
        DrawCommand moved = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Mesh));
        MeshMask left = Assert.Single(moved.Masks);
        // M41 is the x translation of the matrix. The command kept from the first step still holds
        // the old place, which makes the two frames comparable after the move from 0.5 to -0.5.
        Assert.True(left.ToTarget.M41 < drawn.Masks[0].ToTarget.M41, "the mask should have moved left in the target");
        white.SceneObject.Destroy();
        engine.Step();
        // The list was filled but has no living mask left, so the iris is hidden. A renderer whose
        // list was never filled is drawn unmasked instead.
        Assert.Empty(Recorded.Of(engine.Backend, DrawCommandKind.Mesh));
    }
}
