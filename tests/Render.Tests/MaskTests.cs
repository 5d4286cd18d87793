using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class MaskTests(XDisplay display)
{
    private static readonly Color32 Black = new(0, 0, 0);
    private static readonly Color32 Red = new(220, 30, 30);
    private static readonly Color32 Green = new(30, 220, 30);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_masked_mesh_shows_only_where_its_masks_are_opaque_and_each_masked_mesh_keeps_to_its_own(bool intoTexture)
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = Black;
        var view = new RenderTexture(200, 200);
        if (intoTexture)
        {
            camera.TargetTexture = view;
        }

        // World -1..1 across 200 pixels. The red mask is the left half of a square over x -1..0, y -0.5..0.5
        // (its texture's right half is transparent); the green one a square over x 0.5..1. Both cover the view.
        MeshRenderer redMask = AddQuad(session.Runtime, "red mask", new Vector2(-0.5f, 0f), 1f, HalfOpaque());
        MeshRenderer greenMask = AddQuad(session.Runtime, "green mask", new Vector2(0.75f, 0f), 0.5f, null);
        redMask.Enabled = false;
        greenMask.Enabled = false;
        MeshRenderer red = AddQuad(session.Runtime, "red", Vector2.Zero, 2f, null);
        red.Color = Red;
        red.Masks.Add(redMask);
        MeshRenderer green = AddQuad(session.Runtime, "green", Vector2.Zero, 2f, null);
        green.Color = Green;
        green.SortingOrder = 1;
        green.Masks.Add(greenMask);

        for (int frame = 0; frame < 2; frame++)
        {
            Image shown = session.Capture();
            Image picture = intoTexture ? session.Backend.RaylibGraphics.ReadPixels(view) : shown;
            (int X, int Y, Color32 Expected)[] probes =
            [
                (25, 100, Red),    // inside the red mask's opaque half
                (75, 100, Black),  // under the red mask's transparent half
                (25, 25, Black),   // above the red mask
                (125, 100, Black), // between the masks
                (175, 100, Green), // inside the green mask
                (175, 25, Black),  // above it
            ];
            foreach ((int x, int y, Color32 expected) in probes)
            {
                Assert.True(Pixels.Distance(picture.GetPixel(x, y), expected) < 20, $"frame {frame}, pixel ({x}, {y}): {picture.GetPixel(x, y)}, not {expected}");
            }
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mask_that_moves_between_frames_leaves_nothing_where_it_was_also_after_its_numbers_run_out(bool intoTexture)
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 200, 200);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = Black;
        var view = new RenderTexture(200, 200);
        if (intoTexture)
        {
            camera.TargetTexture = view;
        }

        // Two masked meshes a frame: the stencil's 255 numbers run out after some 128 frames, which the run passes.
        MeshRenderer leftMask = AddQuad(session.Runtime, "left mask", new Vector2(-0.5f, 0f), 0.5f, null);
        MeshRenderer rightMask = AddQuad(session.Runtime, "right mask", new Vector2(0.5f, 0f), 0.5f, null);
        leftMask.Enabled = false;
        rightMask.Enabled = false;
        MeshRenderer red = AddQuad(session.Runtime, "red", Vector2.Zero, 2f, null);
        red.Color = Red;
        red.Masks.Add(leftMask);
        MeshRenderer green = AddQuad(session.Runtime, "green", Vector2.Zero, 2f, null);
        green.Color = Green;
        green.SortingOrder = 1;
        green.Masks.Add(rightMask);

        for (int frame = 0; frame < 300; frame++)
        {
            // Each frame the masks swap sides and move up or down: last frame's marks are under this frame's meshes.
            // Only the first frame puts them low, where no later frame does: its marks stay there, and must not
            // count once their numbers come round again (near frame 127).
            bool swapped = frame % 2 == 1;
            float y = frame == 0 ? -0.6f : (frame % 3) * 0.25f;
            leftMask.SceneObject.Transform.LocalPosition = new Vector3(swapped ? 0.5f : -0.5f, y, 0f);
            rightMask.SceneObject.Transform.LocalPosition = new Vector3(swapped ? -0.5f : 0.5f, y, 0f);
            if (frame % 37 != 0 && frame is < 120 or > 135 and < 250)
            {
                session.Step();
                continue;
            }

            Image shown = session.Capture();
            Image picture = intoTexture ? session.Backend.RaylibGraphics.ReadPixels(view) : shown;

            // Pixel rows from the bottom: world y maps to 100 + 100 y.
            int row = 100 + (int)(y * 100);
            (int X, int Y, Color32 Expected)[] probes =
            [
                (50, row, swapped ? Green : Red),
                (150, row, swapped ? Red : Green),
                (50, row + 40, Black),
                (150, row - 40, Black),
                (100, row, Black),
            ];
            if (frame > 0)
            {
                probes = [.. probes, (50, 40, Black), (150, 40, Black)];
            }

            foreach ((int x, int py, Color32 expected) in probes)
            {
                Color32 seen = picture.GetPixel(x, picture.Height - 1 - py);
                Assert.True(Pixels.Distance(seen, expected) < 20, $"frame {frame}, pixel ({x}, {py} from the bottom): {seen}, not {expected}");
            }
        }
    }

    private static MeshRenderer AddQuad(EngineRuntime runtime, string name, Vector2 at, float size, Texture? texture)
    {
        var obj = new SceneObject(runtime, name);
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        obj.Transform.LocalScale = new Vector3(size, size, 1f);
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Shader.MeshDefaultName) { MainTexture = texture };
        return renderer;
    }

    private static Texture HalfOpaque()
    {
        var texture = new Texture("half opaque", 4, 1);
        texture.Image.Fill(Color32.White);
        texture.Image.Pixels[(2 * 4) + 3] = 0;
        texture.Image.Pixels[(3 * 4) + 3] = 0;
        return texture;
    }
}
