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
