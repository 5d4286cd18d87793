/*
 * Checks how a model instance lays out, orders, fades and hit-tests its meshes. Each test gets its
 * own instance from Build, which extends the base model, so the mesh, part and hit area indexes
 * asserted below follow the order in which Build adds things.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Runtime;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class MeshViewTests
{
    private static RigModelInstance Build()
    {
        JsonObject model = BaseModel();
        // Added after the base mesh, so Back is mesh 1 and Front mesh 2. Its corners run from (10,
        // 0) to (12, 2), and order -5 puts it first in the draw order despite its index.
        JsonObject back = Quad("Back", 10, 0, 2);
        back["drawOrder"] = -5;
        back["part"] = "Body";
        back["masks"] = Texts("Quad");
        ((JsonArray)model["meshes"]!).Add(back);
        JsonObject front = Quad("Front", 0, 10, 1);
        front["drawOrder"] = 0;
        ((JsonArray)model["meshes"]!).Add(front);
        model["hitAreas"] = new JsonArray(
            new JsonObject { ["id"] = "Back", ["mesh"] = "Back" },
            new JsonObject { ["id"] = "Triangle", ["polygon"] = Numbers(0, 0, 10, 0, 0, 10) });
        return new RigModelInstance(Load(model));
    }

    [Fact]
    public void MeshesShareOneBufferAndComeInDrawOrder()
    {
        RigModelInstance instance = Build();

        Assert.Equal([1, 0, 2], instance.DrawOrder.ToArray());
        // Three quads of four x, y pairs make 24 floats, so mesh 1 starts at float 8 and mesh 2 at
        // 16.
        Assert.Equal(24, instance.AllPositions.Length);
        Assert.Equal(8, instance.Meshes[1].Offset);
        Assert.Equal([10f, 0f, 12f, 0f, 12f, 2f, 10f, 2f], instance.Meshes[1].Positions.ToArray());
        Assert.Equal(instance.AllPositions.Span.Slice(16, 8).ToArray(), instance.Meshes[2].Positions.ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], instance.Meshes[2].Triangles.ToArray().Select(t => (int)t));
        Assert.Equal([0], instance.Meshes[1].Masks);
        Assert.Equal("body.png", instance.Meshes[1].Texture);
    }

    [Fact]
    public void PartOpacityMultipliesIntoItsMeshes()
    {
        RigModelInstance instance = Build();
        instance.PartOpacities[0] = 0.25f;
        instance.UpdateGeometry();
        Assert.Equal(0.25f, instance.Meshes[1].Opacity);
        Assert.Equal(1f, instance.Meshes[0].Opacity);
    }

    [Fact]
    public void ClipCurveFadesAPart()
    {
        RigModelInstance instance = Build();
        var player = new Wallmate.Rig.Motion.MotionPlayer(instance.Model);
        JsonObject clip = Clip(1f);
        clip["curves"] = new JsonArray(new JsonObject
        {
            ["target"] = "partOpacity", ["id"] = "Body",
            ["keys"] = new JsonArray(new JsonObject { ["time"] = 0, ["value"] = 1 }, new JsonObject { ["time"] = 1, ["value"] = 0 }),
        });
        player.Play(LoadClip(clip), 0, Wallmate.Rig.Motion.MotionPriority.Normal, false, 1f);

        instance.Evaluate(0.5f, player);
        // The first evaluation shows the clip at its start, so two half-second steps reach 0.5 s,
        // where the fade from 1 to 0 stands at 0.5.
        instance.Evaluate(0.5f, player);

        Assert.Equal(0.5f, instance.Meshes[1].Opacity, 4);
        Assert.Equal(1f, instance.Meshes[0].Opacity);
    }

    [Theory]
    [InlineData(0, 11f, 1f, true)]
    [InlineData(0, 13f, 1f, false)]
    [InlineData(1, 2f, 2f, true)]
    [InlineData(1, 6f, 6f, false)]
    public void HitAreasTestMeshesAndPolygons(int area, float x, float y, bool inside)
    {
        // Back covers x from 10 to 12, so 13 misses. The triangle holds points with x + y up to
        // 10: (2, 2) sums to 4, while (6, 6) sums to 12 and misses although it lies in the
        // bounding box.
        RigModelInstance instance = Build();
        Assert.Equal(area, instance.Model.FindHitArea(area == 0 ? "Back" : "Triangle"));
        Assert.Equal(inside, instance.HitTest(area, x, y));
    }
}
