using System.Text.Json.Nodes;
using Wallmate.Rig.Runtime;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class DeformerTests
{
    private static JsonObject Rotation(string id, string? parent, float ox, float oy, float angle, float scale = 1f, float opacity = 1f)
    {
        var deformer = new JsonObject
        {
            ["id"] = id, ["type"] = "rotation", ["origin"] = Numbers(ox, oy), ["angle"] = angle, ["scale"] = scale, ["opacity"] = opacity,
        };
        if (parent is not null)
        {
            deformer["parent"] = parent;
        }

        return deformer;
    }

    private static RigModelInstance Build(JsonArray deformers, string meshParent)
    {
        JsonObject model = BaseModel();
        model["deformers"] = deformers;
        Mesh(model)["parent"] = meshParent;
        return new RigModelInstance(Load(model));
    }

    private static void AssertPoint(RigModelInstance instance, int vertex, float x, float y)
    {
        ReadOnlySpan<float> p = instance.Meshes[0].Positions;
        Assert.True(MathF.Abs(p[vertex * 2] - x) < 1e-4f && MathF.Abs(p[(vertex * 2) + 1] - y) < 1e-4f,
            $"vertex {vertex} at ({p[vertex * 2]}, {p[(vertex * 2) + 1]}), expected ({x}, {y})");
    }

    [Fact]
    public void NestedRotationsComposeParentFirst()
    {
        // Outer turns 90 degrees (+x toward +y) about (10, 0); inner sits at (2, 0) in the outer's space and doubles.
        RigModelInstance instance = Build(new JsonArray(Rotation("Outer", null, 10, 0, 90), Rotation("Inner", "Outer", 2, 0, 0, 2, 0.5f)), "Inner");

        // Vertex 1 is (1, 0): inner -> (2 + 2, 0) = (4, 0); outer turns it to (0, 4) and moves it to (10, 4).
        AssertPoint(instance, 1, 10, 4);

        // Vertex 3 is (0, 1): inner -> (2, 2); outer -> (-2, 2) + (10, 0).
        AssertPoint(instance, 3, 8, 2);
        Assert.Equal(0.5f, instance.Meshes[0].Opacity, 5);
    }

    [Fact]
    public void ParentBindingMovesTheChildrenWithIt()
    {
        JsonObject outer = Rotation("Outer", null, 0, 0, 0);
        outer["bindings"] = new JsonArray(Binding(["Angle"], [[-30, 30]], new JsonObject { ["angle"] = -90 }, new JsonObject { ["angle"] = 90 }));
        RigModelInstance instance = Build(new JsonArray(outer, Rotation("Inner", "Outer", 5, 0, 0)), "Inner");

        instance.Parameters[instance.Model.FindParameter("Angle")] = 30;
        instance.UpdateGeometry();

        // Vertex 0 is the inner origin (5, 0), turned 90 degrees about the outer origin.
        AssertPoint(instance, 0, 0, 5);
        instance.Parameters[instance.Model.FindParameter("Angle")] = 0;
        instance.UpdateGeometry();
        AssertPoint(instance, 0, 5, 0);
    }

    [Fact]
    public void WarpMapsItsRectangleOntoItsControlPoints()
    {
        var warp = new JsonObject { ["id"] = "Face", ["type"] = "warp", ["rect"] = Numbers(0, 0, 2, 2), ["columns"] = 1, ["rows"] = 1 };

        // The bound form drags the bottom-right control point from (2, 2) to (6, 4).
        warp["bindings"] = new JsonArray(Binding(["A"], [[0, 1]], new JsonObject(), new JsonObject { ["points"] = Numbers(0, 0, 2, 0, 0, 2, 6, 4) }));
        RigModelInstance instance = Build(new JsonArray(warp), "Face");

        AssertPoint(instance, 2, 1, 1);
        instance.Parameters[instance.Model.FindParameter("A")] = 1;
        instance.UpdateGeometry();

        // Vertex 2 (1, 1) is the rectangle's centre: the mean of the four control points.
        AssertPoint(instance, 2, 2, 1.5f);
        AssertPoint(instance, 0, 0, 0);
    }

    [Fact]
    public void RotationUnderWarpFollowsTheWarpedOrigin()
    {
        var warp = new JsonObject
        {
            ["id"] = "Body", ["type"] = "warp", ["rect"] = Numbers(0, 0, 10, 10), ["columns"] = 1, ["rows"] = 1,
            ["points"] = Numbers(100, 0, 110, 0, 100, 10, 110, 10),
        };
        RigModelInstance instance = Build(new JsonArray(warp, Rotation("Head", "Body", 5, 5, 90)), "Head");

        // The warp is a shift by (100, 0) here, so the head turns about (105, 5).
        AssertPoint(instance, 0, 105, 5);
        AssertPoint(instance, 1, 105, 6);
    }
}
