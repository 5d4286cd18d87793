/*
 * Tests how RigRenderer turns a rig's meshes into engine mesh renderers, materials and draw
 * commands. Each test edits the base model's JSON, puts a renderer and a rig component on one
 * scene object and steps a headless engine. It then inspects the renderer's list, and the mask
 * test also inspects the last drawn frame.
 */
using System.Text.Json.Nodes;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Components;
using Wallmate.Rig.Tests.Support;
using EngineBlend = Wallmate.Engine.Rendering.BlendMode;

namespace Wallmate.Rig.Tests;

public sealed class RendererTests
{
    [Fact]
    public void Meshes_blend_as_the_rig_says_and_share_one_material_per_atlas_and_blend()
    {
        JsonObject json = RigJson.BaseModel();
        var meshes = (JsonArray)json["meshes"]!;
        meshes.Add(RigJson.Quad("Second", 2, 0, 1));
        meshes.Add(RigJson.Quad("Glow", 4, 0, 1));
        meshes.Add(RigJson.Quad("Shade", 6, 0, 1));
        // The base model's Quad is mesh 0 and Second is mesh 1, so index 2 is Glow and index 3 is
        // Shade.
        RigJson.Mesh(json, 2)["blend"] = "additive";
        RigJson.Mesh(json, 3)["blend"] = "multiply";
        using var engine = new TestEngine(64, 64);
        var atlas = new Texture("body.png", 4, 4);
        var character = new SceneObject(engine.Runtime, "character");
        RigRenderer renderer = character.AddComponent<RigRenderer>();
        // Any texture name resolves to the same atlas object, so blend is the one thing that can
        // separate the materials.
        renderer.TextureResolver = _ => atlas;
        character.AddComponent<RigModelComponent>().Model = RigJson.Load(json);
        engine.Step(2);

        var materials = renderer.MeshRenderers.Select(r => r.Material!).ToList();
        Assert.Equal([EngineBlend.Alpha, EngineBlend.Alpha, EngineBlend.Additive, EngineBlend.Multiply], materials.Select(m => m.Blend));
        Assert.Same(materials[0], materials[1]);
        Assert.All(materials, m => Assert.Same(atlas, m.MainTexture));
    }

    [Fact]
    public void A_masked_mesh_is_drawn_clipped_to_its_masks_even_when_a_mask_is_itself_hidden()
    {
        JsonObject json = RigJson.BaseModel();
        JsonObject iris = RigJson.Quad("Iris", 0.25f, 0.25f, 1);
        // Places Iris after Quad, whose draw order is 0, matching the indexes 0 and 1 used below.
        iris["drawOrder"] = 1;
        iris["masks"] = RigJson.Texts("Quad");
        ((JsonArray)json["meshes"]!).Add(iris);
        // Hides mesh 0, the Quad that masks Iris.
        RigJson.Mesh(json)["opacity"] = 0;
        using var engine = new TestEngine(64, 64);
        var character = new SceneObject(engine.Runtime, "character");
        character.AddComponent<Camera>();
        RigRenderer renderer = character.AddComponent<RigRenderer>();
        renderer.TextureResolver = _ => new Texture("body.png", 4, 4);
        character.AddComponent<RigModelComponent>().Model = RigJson.Load(json);
        engine.Step(2);

        MeshRenderer white = renderer.MeshRenderers[0];
        Assert.Equal([white], renderer.MeshRenderers[1].Masks);
        Assert.Empty(white.Masks);
        // Exactly one mesh command may carry masks, and its one mask must be the hidden Quad's
        // mesh.
        DrawCommand drawn = Assert.Single(((HeadlessGraphics)engine.Runtime.Backend.Graphics).LastFrame, c => c.Kind == DrawCommandKind.Mesh && c.Masks.Count > 0);
        Assert.Same(renderer.MeshRenderers[1].Mesh, drawn.Mesh);
        Assert.Same(white.Mesh, Assert.Single(drawn.Masks).Mesh);
    }
}
