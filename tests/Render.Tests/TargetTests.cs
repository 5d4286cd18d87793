/*
 * Draws small scenes in a real window and checks the pixels, sizes and timing that come out. Each
 * test skips itself without a display, opens its own WindowSession, builds a scene on that
 * session's runtime and then runs frames. Capture runs one frame and returns the window's pixels,
 * while ReadPixels on the graphics device reads a render texture as the last frame left it.
 * Changes to the scene, the window or the device's fast paths go between two captures, which are
 * compared by sample pixels or whole. Pixel rows count down from the top and world y counts up, so
 * expected positions are converted between the two.
 */
using System.Diagnostics;
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Raylib;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Render.Tests.Support;
using UIImage = Wallmate.Engine.Rendering.UI.Image;

namespace Wallmate.Render.Tests;

/// <summary>
/// xunit runs the tests of one collection one after another, which matters here because
/// WindowSession sets DISPLAY for the whole process. The display comes in through the constructor,
/// and a new instance of this class is made for each test.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TargetTests(XDisplay display)
{
    /// <summary>
    /// Red and Green differ in which channel holds 220, so one channel is enough to tell them
    /// apart, and half their strength over black is about 110.
    /// </summary>
    private static readonly Color32 Red = new(220, 30, 30);
    private static readonly Color32 Green = new(30, 220, 30);

    /// <summary>
    /// Upright is checked twice, in the texture itself and in the window that shows it, because a
    /// flip while drawing the texture could otherwise be hidden by a second flip while showing it.
    /// </summary>
    [SkippableFact]
    public void A_camera_renders_into_its_render_texture_upright_and_the_window_shows_it_the_same_way()
    {
        // This has to come before Open, which needs a display name to set DISPLAY; the display's
        // own text becomes the reason for the skip.
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        var view = new RenderTexture(100, 100);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        // The orthographic size is half the height of the view: 1 shows world y from -1 to 1, so
        // the 100 texture rows are 50 to a unit and row 10 lies near y = 0.8.
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = Red;
        camera.TargetTexture = view;
        AddSquare(session.Runtime, new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 1f), Green);
        RawImage raw = new SceneObject(session.Runtime, "Canvas").AddComponent<Canvas>().SceneObject.CreateChild("raw").AddComponent<RawImage>();
        raw.Texture = view;
        raw.Size = new Vector2(200, 200);
        session.Step();

        Engine.Imaging.Image frame = session.Capture();
        // Reading after Capture gives the texture from the very frame that the window picture
        // shows.
        Engine.Imaging.Image texture = session.Backend.RaylibGraphics.ReadPixels(view);

        // The square covers the top half (world y 0..1): the top rows of both pictures are green.
        Assert.True(Pixels.Distance(texture.GetPixel(50, 10), Green) < 20, $"texture top {texture.GetPixel(50, 10)}");
        Assert.True(Pixels.Distance(texture.GetPixel(50, 90), Red) < 20, $"texture bottom {texture.GetPixel(50, 90)}");
        // The 100-pixel texture fills a 200-pixel window, so texture point (50, 10) appears at
        // window point (100, 20), and (50, 90) at (100, 180).
        Assert.True(Pixels.Distance(frame.GetPixel(100, 20), Green) < 20, $"window top {frame.GetPixel(100, 20)}");
        Assert.True(Pixels.Distance(frame.GetPixel(100, 180), Red) < 20, $"window bottom {frame.GetPixel(100, 180)}");
    }

    [SkippableFact]
    public void An_opaque_picture_shown_one_texel_to_a_pixel_lands_exactly_in_a_texture_and_in_the_window()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 100);
        // The only camera here draws into the texture, so the window's surroundings come from the
        // runtime's clear colour; blue is in neither the picture nor the camera's background.
        session.Runtime.ClearColor = new Color32(0, 0, 255);

        // Rows top first: the top 10 rows red, the rest green, and one white pixel at the top left.
        var picture = new Engine.Imaging.Image(50, 40);
        picture.Fill(Green);
        // Four bytes to a pixel and 50 pixels to a row, so the first 500 pixels are rows 0 to 9.
        // The fourth byte, alpha, stays as Fill left it.
        for (int i = 0; i < 50 * 10; i++)
        {
            picture.Pixels[(i * 4) + 0] = Red.R;
            picture.Pixels[(i * 4) + 1] = Red.G;
            picture.Pixels[(i * 4) + 2] = Red.B;
        }

        picture.Pixels[0] = picture.Pixels[1] = picture.Pixels[2] = 255;
        var texture = new Texture("exact", picture);
        var view = new RenderTexture(50, 40);
        Camera camera = new SceneObject(session.Runtime, "picture camera").AddComponent<Camera>();
        // At 100 texels to a unit the picture is 0.5 by 0.4 units. A half height of 0.2 shows 0.4
        // units on 40 rows, which is again 100 pixels to a unit, so each texel meets one pixel and
        // the colours can be compared exactly.
        camera.OrthographicSize = 0.2f;
        camera.TargetTexture = view;
        camera.BackgroundColor = new Color32(255, 0, 255);
        var holder = new SceneObject(session.Runtime, "picture");
        holder.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, 100f);
        UIImage copy = new SceneObject(session.Runtime, "Canvas").AddComponent<Canvas>().SceneObject.CreateChild("copy").AddComponent<UIImage>();
        copy.Sprite = Sprite.Create(texture, 100f);
        // With anchor and pivot both at zero, the local position is the distance from the window's
        // bottom-left corner to the image's own.
        copy.Anchor = Vector2.Zero;
        copy.Pivot = Vector2.Zero;
        copy.Size = new Vector2(50, 40);
        copy.Transform.LocalPosition = new Vector3(10, 20, 0);

        Engine.Imaging.Image frame = session.Capture();
        Engine.Imaging.Image inTexture = session.Backend.RaylibGraphics.ReadPixels(view);

        // The texture holds the picture as it is, the camera's clear colour nowhere.
        Assert.Equal(new Color32(255, 255, 255), inTexture.GetPixel(0, 0));
        Assert.Equal(Red, inTexture.GetPixel(20, 5));
        Assert.Equal(Green, inTexture.GetPixel(20, 30));
        // The last column and last row: a picture shifted by one pixel to the left or up would
        // show the magenta background here.
        Assert.Equal(Green, inTexture.GetPixel(49, 39));

        // In the window its bottom-left corner sits 10 pixels in and 20 up; around it the clear colour.
        int top = frame.Height - 20 - 40;
        // With a window 100 high, top is 40, so the picture fills columns 10 to 59 and rows 40 to
        // 79. The points at column 9, column 60 and row 80 lie just outside it and catch a shift
        // or stretch of a single pixel.
        Assert.Equal(new Color32(255, 255, 255), frame.GetPixel(10, top));
        Assert.Equal(Red, frame.GetPixel(30, top + 5));
        Assert.Equal(Green, frame.GetPixel(59, top + 39));
        Assert.Equal(new Color32(0, 0, 255), frame.GetPixel(9, top + 5));
        Assert.Equal(new Color32(0, 0, 255), frame.GetPixel(60, top + 39));
        Assert.Equal(new Color32(0, 0, 255), frame.GetPixel(30, top + 40));
    }

    [SkippableFact]
    public void A_textured_mesh_draws_its_triangles_with_alpha_and_follows_positions_updated_in_place()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = new Color32(0, 0, 0);
        var texture = new Texture("half", 2, 1);
        // Fill makes both texels green, then the first three bytes turn the left one red; its
        // alpha byte is left alone.
        texture.Image.Fill(Green);
        texture.Image.Pixels[0] = Red.R;
        texture.Image.Pixels[1] = Red.G;
        texture.Image.Pixels[2] = Red.B;
        var mesh = new Mesh("two triangles");
        // Corners run bottom left, bottom right, top right, top left, from x = -1 to 0, which is
        // the left half of a view 2 units wide. The two triangles share the edge from corner 0 to
        // corner 2.
        mesh.SetVertices(
            [new(-1, -1, 0), new(0, -1, 0), new(0, 1, 0), new(-1, 1, 0)],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [Color32.White, Color32.White, Color32.White, Color32.White]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        MeshRenderer renderer = new SceneObject(session.Runtime, "mesh").AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.MeshDefaultName) { MainTexture = texture };
        renderer.Color = new Color32(255, 255, 255, 128);

        Engine.Imaging.Image before = session.Capture();
        // The span gives direct access to the mesh's positions: the loop writes through it and no
        // second SetVertices follows, so the next capture shows whether the new positions reach
        // the device.
        Span<Vector3> positions = mesh.EditPositions();
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] += new Vector3(1, 0, 0);
        }

        Engine.Imaging.Image after = session.Capture();

        // The left half of the window at first (red, then green across the quad, half faded), the right half after.
        Assert.InRange(before.GetPixel(10, 100).R, 100, 140);
        // Alpha 128 over black leaves 220 * 128 / 255, about 110, in the strong channel. Column 10
        // falls on the red texel and column 90 on the green one; after the move by one unit, or
        // 100 pixels, the same points are at 110 and 190.
        Assert.InRange(before.GetPixel(90, 100).G, 100, 140);
        Assert.Equal(new Color32(0, 0, 0), before.GetPixel(150, 100));
        Assert.Equal(new Color32(0, 0, 0), after.GetPixel(50, 100));
        Assert.InRange(after.GetPixel(110, 100).R, 100, 140);
        Assert.InRange(after.GetPixel(190, 100).G, 100, 140);
    }

    [SkippableFact]
    public void The_progress_bar_fills_from_the_left_up_to_its_progress()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 400, 100);
        session.Runtime.ClearColor = Color32.Black;
        UIImage bar = new SceneObject(session.Runtime, "Canvas").AddComponent<Canvas>().SceneObject.CreateChild("bar").AddComponent<UIImage>();
        bar.Size = new Vector2(400, 100);
        bar.Color = Green;
        bar.Material = new Material(Shader.ProgressBarName);
        bar.Material.SetFloat("_Progress", 0.25f);

        // Both captures draw the same material, so the second also shows that a float changed
        // after a frame has been drawn takes effect in the next one.
        Engine.Imaging.Image quarter = session.Capture();
        bar.Material.SetFloat("_Progress", 0.75f);
        Engine.Imaging.Image threeQuarters = session.Capture();

        // On a bar 400 pixels wide, 0.25 ends at column 100 and 0.75 at column 300. Each pair of
        // samples lies 50 pixels to either side of that end, clear of the edge itself.
        Assert.True(quarter.GetPixel(50, 50).G > 200, $"{quarter.GetPixel(50, 50)}");
        Assert.True(quarter.GetPixel(150, 50).G < 120, $"{quarter.GetPixel(150, 50)}");
        Assert.True(threeQuarters.GetPixel(250, 50).G > 200, $"{threeQuarters.GetPixel(250, 50)}");
        Assert.True(threeQuarters.GetPixel(350, 50).G < 120, $"{threeQuarters.GetPixel(350, 50)}");
    }

    [SkippableFact]
    public void A_faded_ui_image_blends_over_what_is_under_it()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 100, 100);
        session.Runtime.ClearColor = new Color32(0, 0, 200);
        UIImage image = new SceneObject(session.Runtime, "Canvas").AddComponent<Canvas>().SceneObject.CreateChild("image").AddComponent<UIImage>();
        // No size, place or sprite is set, so the test relies on the defaults covering the
        // window's centre, the one pixel it reads.
        image.Color = new Color32(255, 0, 0, 128);

        Color32 half = session.Capture().GetPixel(50, 50);
        image.Color = new Color32(255, 0, 0, 0);
        Color32 none = session.Capture().GetPixel(50, 50);

        // Alpha 128 gives red 255 * 128 / 255 = 128, and leaves blue 200 * 127 / 255, about 100.
        // With alpha 0 the clear colour must come back exactly.
        Assert.InRange(half.R, 110, 145);
        Assert.InRange(half.B, 80, 115);
        Assert.Equal(new Color32(0, 0, 200), none);
    }

    /// <summary>
    /// Additive sums red and blue to (255, 0, 200). Multiply keeps only the red channel of the
    /// grey, giving (200, 0, 0). Alpha with an opaque colour simply covers what is below.
    /// </summary>
    [SkippableTheory]
    [InlineData(BlendMode.Additive, 255, 0, 200)]
    [InlineData(BlendMode.Multiply, 200, 0, 0)]
    [InlineData(BlendMode.Alpha, 255, 0, 0)]
    public void A_materials_blend_mode_combines_it_with_what_is_under_it(BlendMode blend, int r, int g, int b)
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 100, 100);
        // Multiplying red by the blue used for the other modes would give plain black, which could
        // not show that the red channel is kept; grey has something in each channel to keep or
        // remove.
        session.Runtime.ClearColor = blend == BlendMode.Multiply ? new Color32(200, 200, 200) : new Color32(0, 0, 200);
        UIImage image = new SceneObject(session.Runtime, "Canvas").AddComponent<Canvas>().SceneObject.CreateChild("image").AddComponent<UIImage>();
        image.Color = new Color32(255, 0, 0);
        image.Material = new Material(Shader.SpriteDefaultName) { Blend = blend };

        Color32 seen = session.Capture().GetPixel(50, 50);

        Assert.True(Pixels.Distance(seen, new Color32((byte)r, (byte)g, (byte)b)) < 8, $"{blend}: {seen}");
    }

    [SkippableFact]
    public void A_half_transparent_multiplying_mesh_darkens_by_its_colour_only_as_far_as_its_alpha()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 100, 100);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = new Color32(200, 200, 200);
        // The mesh is 2 units wide, as large as the whole view. A multiply that ignored alpha
        // would give (200, 0, 0) instead of the half-darkened grey.
        AddMesh(session.Runtime, "red", Vector3.Zero, 2f, new Material(Shader.MeshDefaultName) { Blend = BlendMode.Multiply }, new Color32(255, 0, 0, 128));

        Color32 seen = session.Capture().GetPixel(50, 50);

        // Half of the grey shows through unchanged, half is multiplied by red: 200 * (0.5 + 0.5 * colour).
        Assert.True(Pixels.Distance(seen, new Color32(200, 100, 100)) < 8, $"{seen}");
    }

    [SkippableFact]
    public void Meshes_past_one_batchs_sixteen_bit_indices_are_drawn_in_another_and_a_broken_mesh_is_logged_and_skipped()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 300, 100);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 0.5f;
        camera.BackgroundColor = Color32.Black;
        var material = new Material(Shader.MeshDefaultName);

        // Three meshes of 30,000 vertices each: the third no longer fits beside the first two.
        Color32[] colours = [Red, Green, new Color32(30, 30, 220)];
        // Two meshes make 60,000 vertices, which 16-bit indices can still reach; a third makes
        // 90,000, past the limit of 65,536. Sharing one material leaves the vertex count as the
        // reason to split.
        for (int m = 0; m < 3; m++)
        {
            var obj = new SceneObject(session.Runtime, "strip" + m);
            // The view is 1 unit high on 100 rows and so 3 units wide. Strips at x = -1, 0 and 1
            // take 100 columns each, with centres at columns 50, 150 and 250.
            obj.Transform.LocalPosition = new Vector3(m - 1f, 0, -m);
            MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = Padded(30_000, "strip" + m);
            renderer.Material = material;
            renderer.Color = colours[m];
        }

        var broken = Mesh.CreateQuad(0.3f, 0.3f, "broken");
        // Only the vertices are replaced, by two, while the triangles were made for the quad's
        // corners, so they refer to vertices that are no longer there.
        broken.SetVertices([new(0, 0, 0), new(0.1f, 0, 0)], [Vector2.Zero, Vector2.One]);
        MeshRenderer brokenRenderer = new SceneObject(session.Runtime, "broken").AddComponent<MeshRenderer>();
        brokenRenderer.Mesh = broken;
        brokenRenderer.Material = material;
        // The sink listens only inside the using block, so errors logged outside these three
        // frames do not count.
        var log = new MemoryLogSink();
        Engine.Imaging.Image frame;
        using (Engine.Logging.Log.AddScopedSink(log))
        {
            frame = session.Capture();
            // Two more frames after the captured one: the broken mesh is met again in each, yet
            // the check below allows one error in all, so it must not be logged once per frame.
            session.Step(2);
        }

        for (int m = 0; m < 3; m++)
        {
            Color32 seen = frame.GetPixel(50 + (m * 100), 50);
            Assert.True(Pixels.Distance(seen, colours[m]) < 12, $"strip {m}: {seen}");
        }

        Assert.Single(log.Messages(Engine.Logging.LogLevel.Error), e => e.Contains("'broken'", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_devices_fast_paths_draw_the_same_picture_as_drawing_everything_as_given()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        session.Runtime.ClearColor = new Color32(0, 0, 90);

        // A picture camera whose opaque background covers its texture one texel to a pixel (copied, its clear
        // dropped), then meshes of two materials with a sprite between them (the batch must keep their order;
        // the first is large enough to fill a batch by itself) and an opaque mesh (drawn unblended); the
        // texture shown in the window under a faded image.
        var view = new RenderTexture(200, 200);
        SceneObject cameraObject = new(session.Runtime, "picture camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = new Color32(255, 0, 255);
        camera.TargetTexture = view;
        var picture = new Texture("stripes", 200, 200);
        for (int i = 0; i < 200 * 200; i++)
        {
            // Red rises with the column from 0 to 199, and green switches between 0 and 200 every
            // ten rows (row 15: 15 / 10 = 1, so 200). A copy that is shifted or flipped therefore
            // changes pixels nearly everywhere.
            picture.Image.Pixels[(i * 4) + 0] = (byte)(i % 200);
            picture.Image.Pixels[(i * 4) + 1] = (byte)((i / 200 / 10 % 2) * 200);
            picture.Image.Pixels[(i * 4) + 2] = 60;
            picture.Image.Pixels[(i * 4) + 3] = 255;
        }

        var backdrop = new SceneObject(session.Runtime, "backdrop");
        backdrop.Transform.LocalPosition = new Vector3(0, 0, 5);
        backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, 100f);
        var soft = new Material(Shader.MeshDefaultName) { MainTexture = Blob() };
        var solid = new Material(Shader.MeshDefaultName);
        // Depth sets the order here: z falls from 5 at the backdrop to 0 at the opaque mesh,
        // towards the camera at z = -10. The first two meshes and the later one share a material,
        // with the square at z = 2 between them, so joining all three in one batch would put the
        // square at the wrong depth.
        AddMesh(session.Runtime, "first", new Vector3(-0.3f, 0.2f, 3), 1.2f, soft, new Color32(255, 255, 255, 180), cells: 24);
        AddMesh(session.Runtime, "over first", new Vector3(-0.4f, 0.3f, 2.5f), 0.5f, soft, new Color32(255, 120, 0, 200));
        AddSquare(session.Runtime, new Vector3(0, 0, 2), new Vector3(0.8f, 0.8f, 1), new Color32(30, 200, 30, 160));
        AddMesh(session.Runtime, "second", new Vector3(0.3f, -0.2f, 1), 1.2f, soft, new Color32(255, 200, 200, 220));
        AddMesh(session.Runtime, "opaque", new Vector3(0.6f, 0.6f, 0), 0.5f, solid, new Color32(20, 40, 250));
        SceneObject canvas = new(session.Runtime, "Canvas");
        canvas.AddComponent<Canvas>();
        RawImage raw = canvas.CreateChild("view").AddComponent<RawImage>();
        raw.Texture = view;
        raw.Size = new Vector2(200, 200);
        UIImage veil = canvas.CreateChild("veil").AddComponent<UIImage>();
        veil.Size = new Vector2(100, 100);
        veil.Color = new Color32(255, 255, 0, 90);

        Engine.Imaging.Image fast = session.Capture();
        // Nothing in the scene changes between the two captures except this switch, so a
        // difference can come only from the way it is drawn.
        session.Backend.RaylibGraphics.FastPaths = false;
        Engine.Imaging.Image plain = session.Capture();

        // The opaque mesh is centred at (0.6, 0.6), which is column 160 and row 40, outside the
        // veil's columns 50 to 149, so its colour must arrive unblended. This also guards against
        // two captures that agree only because both are empty.
        Assert.Equal(new Color32(20, 40, 250), fast.GetPixel(160, 40));
        Assert.Equal(0, Differing(fast, plain));
    }

    /// <summary>
    /// CoversMade counts the textures made to hold the shaded background. The test follows that
    /// count together with the picture, so a cover that is kept too long shows as a wrong pixel,
    /// and one made too often as a wrong count.
    /// </summary>
    [SkippableFact]
    public void A_background_drawn_scaled_over_the_window_is_shaded_once_then_copied_and_follows_its_picture_and_the_window()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.OrthographicSize = 1f;

        // 120x180 texels shown over 2.4 by 3.6 units, of which the window shows 2 by 2: scaled and cropped.
        var picture = new Texture("gradient", 120, 180);
        for (int i = 0; i < 120 * 180; i++)
        {
            // Red follows the column (0 to 238) and green the row (0 to 179), both within a byte,
            // so wrong scaling or cropping shows as a colour difference.
            picture.Image.Pixels[(i * 4) + 0] = (byte)(i % 120 * 2);
            picture.Image.Pixels[(i * 4) + 1] = (byte)(i / 120);
            picture.Image.Pixels[(i * 4) + 2] = 90;
            picture.Image.Pixels[(i * 4) + 3] = 255;
        }

        var backdrop = new SceneObject(session.Runtime, "backdrop");
        backdrop.Transform.LocalPosition = new Vector3(0, 0, 5);
        backdrop.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, 100f);
        AddSquare(session.Runtime, new Vector3(0.5f, 0.5f, 0), new Vector3(0.4f, 0.4f, 1f), Green);

        RaylibGraphics graphics = session.Backend.RaylibGraphics;
        Engine.Imaging.Image first = session.Capture();
        Engine.Imaging.Image second = session.Capture();
        Assert.Equal(1, graphics.CoversMade);
        Assert.Equal(0, Differing(first, second));
        // The square at (0.5, 0.5) is centred on column 150, row 50: it must still be drawn over
        // the background when that is copied.
        Assert.True(Pixels.Distance(second.GetPixel(150, 50), Green) < 10);

        // A new picture in the same place is shaded again into the same texture.
        Engine.Imaging.Image original = picture.Image;
        var red = new Engine.Imaging.Image(120, 180);
        red.Fill(Red);
        picture.ReplaceImage(red);
        // Column 20, row 180 is background only, far from the green square.
        Assert.True(Pixels.Distance(session.Capture().GetPixel(20, 180), Red) < 10);
        Assert.Equal(1, graphics.CoversMade);
        picture.ReplaceImage(original);
        Assert.Equal(0, Differing(first, session.Capture()));

        // The copies show what shading every frame shows.
        graphics.FastPaths = false;
        Assert.Equal(0, Differing(first, session.Capture()));
        graphics.FastPaths = true;

        // Once a frame goes by without it, it is let go; a new window size needs a new one.
        session.Step();
        // The count is read here, after the frame that brings the cover back, so the checks below
        // are relative to it and do not depend on how many were made before.
        int made = graphics.CoversMade;
        session.Backend.Window.Resize(240, 200);
        WaitForSize(session, 240, 200);
        Engine.Imaging.Image wider = session.Capture();
        Assert.Equal(made + 1, graphics.CoversMade);
        graphics.FastPaths = false;
        Assert.Equal(0, Differing(wider, session.Capture()));
        graphics.FastPaths = true;
        // The frame drawn without fast paths and the two hidden frames form one gap, so one new
        // cover is expected when the backdrop returns. A frame run before this line with the fast
        // paths on would make a cover of its own and raise the count.
        backdrop.SetActive(false);
        session.Step(2);
        backdrop.SetActive(true);
        session.Step();
        Assert.Equal(made + 2, graphics.CoversMade);
    }

    /// <summary>
    /// Follows where the picture's pixels live: decoded in memory, on the device, or only as the
    /// encoded bytes it came from. Each time they are needed again, the result must match the first
    /// frame.
    /// </summary>
    [SkippableFact]
    public void A_draw_only_background_from_a_file_gives_up_its_gpu_copy_to_its_cover_and_comes_back_from_its_bytes_when_a_new_one_is_made()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.OrthographicSize = 1f;

        var gradient = new Engine.Imaging.Image(120, 180);
        for (int i = 0; i < 120 * 180; i++)
        {
            gradient.Pixels[(i * 4) + 0] = (byte)(i % 120 * 2);
            gradient.Pixels[(i * 4) + 1] = (byte)(i / 120);
            gradient.Pixels[(i * 4) + 2] = 90;
            gradient.Pixels[(i * 4) + 3] = 255;
        }

        // PNG loses nothing, so pixels decoded again later can be compared with the first capture.
        // Decoding from bytes is also what gives the texture something to come back from.
        Texture picture = Texture.Decode("gradient", Engine.Imaging.ImageCodec.EncodePng(gradient));
        // Set before the first frame, since that frame is already expected to drop the decoded
        // pixels.
        picture.Readable = false;
        var backdrop = new SceneObject(session.Runtime, "backdrop");
        backdrop.Transform.LocalPosition = new Vector3(0, 0, 5);
        backdrop.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, 100f);
        AddSquare(session.Runtime, new Vector3(0.5f, 0.5f, 0), new Vector3(0.4f, 0.4f, 1f), Green);

        RaylibGraphics graphics = session.Backend.RaylibGraphics;
        Engine.Imaging.Image first = session.Capture();
        Assert.True(picture.PixelsDiscarded);
        // One frame is enough to upload the picture, shade it into the cover and release it again,
        // because later frames copy the cover.
        Assert.False(graphics.HoldsTexture(picture));
        Assert.Equal(0, Differing(first, session.Capture()));

        // Shading the picture every frame needs its pixels again: they are decoded anew, and show the same.
        graphics.FastPaths = false;
        Assert.Equal(0, Differing(first, session.Capture()));
        // With the fast paths off, the picture itself is drawn, so it has to be on the device
        // again.
        Assert.True(graphics.HoldsTexture(picture));
        graphics.FastPaths = true;
        // These frames make a cover again before the count is read, so the resize below accounts
        // for exactly one more.
        session.Step(2);

        // A new window size makes a new cover, from the picture's bytes once more.
        int made = graphics.CoversMade;
        session.Backend.Window.Resize(240, 200);
        WaitForSize(session, 240, 200);
        Engine.Imaging.Image wider = session.Capture();
        Assert.Equal(made + 1, graphics.CoversMade);
        Assert.False(graphics.HoldsTexture(picture));
        graphics.FastPaths = false;
        Assert.Equal(0, Differing(wider, session.Capture()));
        graphics.FastPaths = true;
    }

    [SkippableFact]
    public void The_window_can_be_resized_and_frames_follow_its_new_size()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 300, 200);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Red;
        session.Step();

        session.Backend.Window.Resize(200, 320);
        // The new size may take some frames to arrive, so frames run until the window reports it.
        WaitForSize(session, 200, 320);

        Engine.Imaging.Image frame = session.Capture();
        Assert.Equal((200, 320), (frame.Width, frame.Height));
        Assert.Equal((200, 320), (session.Runtime.Rendering.WindowTarget.Width, session.Runtime.Rendering.WindowTarget.Height));
        // Row 310 does not exist in the old window of 200 rows, so red here shows that the camera
        // fills the added area too.
        Assert.True(Pixels.Distance(frame.GetPixel(190, 310), Red) < 10);
    }

    [SkippableFact]
    public void An_orientation_request_turns_the_window_and_keeps_it_within_the_screen()
    {
        Skip.If(display.Name is null, display.Missing);

        // The test display's screen is 1920x1440: a 1800x1000 landscape window turned upright cannot be 1800 tall.
        using WindowSession session = WindowSession.Open(display, 1800, 1000);
        session.Step();
        Assert.Equal((1800, 1000), (session.Width, session.Height));

        // Turned upright, the window would be 1000x1800. Fitting 1800 into 1440 scales it by 0.8,
        // which gives 800x1440. Merely swapping those sides on the way back would give 1440x800,
        // not the 1800x1000 expected below.
        session.Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        WaitForSize(session, 800, 1440);
        Assert.Equal((800, 1440), (session.Width, session.Height));
        Assert.Equal((800, 1440), (session.Capture().Width, session.Capture().Height));

        // Turned back, it has its own size again, not the turned shape's shrunk one.
        session.Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        WaitForSize(session, 1800, 1000);
        Assert.Equal((1800, 1000), (session.Width, session.Height));
    }

    [SkippableFact]
    public void The_target_frame_rate_paces_the_loop()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 160, 120);
        session.Runtime.App.TargetFrameRate = 30;
        // A few frames run before the watch starts, so that start-up work is not measured.
        session.Step(3);

        var watch = Stopwatch.StartNew();
        session.Step(30);
        double seconds = watch.Elapsed.TotalSeconds;

        // 30 frames at 30 a second take about one second of real time, which the stopwatch
        // measures because engine time moves in fixed steps. The range accepts roughly 19 to 35
        // frames a second; an unpaced loop would finish too early.
        Assert.InRange(seconds, 0.85, 1.6);
    }

    /// <summary>
    /// Runs frames until the window has the given size, for at most five seconds. It returns
    /// quietly when time runs out, so the caller's next assertion has to notice a size that never
    /// came.
    /// </summary>
    private static void WaitForSize(WindowSession session, int width, int height)
    {
        var deadline = Stopwatch.StartNew();
        while ((session.Width, session.Height) != (width, height) && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            session.Step();
        }
    }

    // A square of size x size units, cut into cells x cells quads (two triangles each).
    private static void AddMesh(EngineRuntime runtime, string name, Vector3 position, float size, Material material, Color32 color, int cells = 1)
    {
        var obj = new SceneObject(runtime, name);
        obj.Transform.LocalPosition = position;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Grid(size, cells, name);
        renderer.Material = material;
        renderer.Color = color;
    }

    /// <summary>
    /// Builds a square centred on the origin from (cells + 1) x (cells + 1) points that
    /// neighbouring quads share: 24 cells give 625 points and 1,152 triangles. It needs at least
    /// one cell, as the coordinates divide by that number, and at most 255, where the last index is
    /// 65,535, the largest a ushort holds.
    /// </summary>
    private static Mesh Grid(float size, int cells, string name)
    {
        int n = cells + 1;
        var positions = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // The fraction runs from 0 to 1 and is moved to -0.5 to 0.5 before scaling, so a
                // size of 1.2 spans -0.6 to 0.6. Texture coordinates keep the plain fraction, with
                // v = 0 on the bottom row of points.
                positions[(y * n) + x] = new Vector3((((float)x / cells) - 0.5f) * size, (((float)y / cells) - 0.5f) * size, 0);
                uvs[(y * n) + x] = new Vector2((float)x / cells, (float)y / cells);
            }
        }

        var triangles = new List<ushort>();
        for (int y = 0; y < cells; y++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Here a is the quad's lower left point and c the one above it, a whole row of n
                // points later. With one cell, n is 2, a is 0 and c is 2, giving triangles 0, 1, 3
                // and 0, 3, 2.
                ushort a = (ushort)((y * n) + x);
                ushort c = (ushort)(a + n);
                triangles.AddRange([a, (ushort)(a + 1), (ushort)(c + 1), a, (ushort)(c + 1), c]);
            }
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(positions, uvs);
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    // A unit square of two triangles on the first four of many vertices: the rest are there only to count
    // against a batch's 16-bit indices.
    private static Mesh Padded(int vertices, string name)
    {
        // The points after the fourth stay at the origin and no triangle uses them. At least four
        // vertices are needed, or the assignments below fail.
        var positions = new Vector3[vertices];
        positions[0] = new Vector3(-0.5f, -0.5f, 0);
        positions[1] = new Vector3(0.5f, -0.5f, 0);
        positions[2] = new Vector3(0.5f, 0.5f, 0);
        positions[3] = new Vector3(-0.5f, 0.5f, 0);
        var mesh = new Mesh(name);
        mesh.SetVertices(positions, new Vector2[vertices]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// Counts the pixels that differ by more than 6 by Pixels.Distance, so a result of 0 means
    /// alike within that tolerance, not equal byte for byte. Pictures of different sizes fail at
    /// once, before any pixel is read.
    /// </summary>
    private static int Differing(Engine.Imaging.Image a, Engine.Imaging.Image b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (Pixels.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 6)
                {
                    differing++;
                }
            }
        }

        return differing;
    }

    // White, opaque in the middle and fading to nothing at the edges.
    private static Texture Blob()
    {
        var blob = new Texture("blob", 32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // 15.5 is the middle of columns 0 to 31, so r is the distance from the centre in
                // units of 16 texels.
                float r = MathF.Sqrt(((x - 15.5f) * (x - 15.5f)) + ((y - 15.5f) * (y - 15.5f))) / 16f;
                int i = ((y * 32) + x) * 4;
                blob.Image.Pixels[i] = blob.Image.Pixels[i + 1] = blob.Image.Pixels[i + 2] = 255;
                // Alpha is full up to r = 0.2, about 3 texels from the centre, and reaches zero at
                // r = 1.2. The corners (r about 1.37) are therefore empty, while the middle of
                // each side (r about 0.97) keeps an alpha of 58.
                blob.Image.Pixels[i + 3] = (byte)(255 * Math.Clamp(1.2f - r, 0f, 1f));
            }
        }

        return blob;
    }

    /// <summary>
    /// Two texels at two to a unit make a sprite of 1 by 1 unit, so scale is directly the size in
    /// world units, centred on position. The texture is white so that the renderer's colour alone
    /// decides what is seen.
    /// </summary>
    private static void AddSquare(EngineRuntime runtime, Vector3 position, Vector3 scale, Color32 color)
    {
        var white = new Texture("white", 2, 2);
        white.Image.Fill(Color32.White);
        var obj = new SceneObject(runtime, "square");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(white, 2f);
        sprite.Color = color;
    }
}
