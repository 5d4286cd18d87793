/*
 * Checks how bindings turn parameter values into vertex positions and opacity. Instance puts the
 * given bindings on the quad of the base model, whose vertex 0 rests at x = 0, so a form built by
 * Shift(dx) reads back as dx. EvaluateX then sets parameters, updates the geometry and returns
 * that coordinate, which the tests compare with blends worked out by hand.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Runtime;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

/// <summary>Keyforms blended over one, two and three parameters, read back from vertex 0's x of the quad.</summary>
public sealed class BindingBlendTests
{
    /// <summary>A form that moves the whole quad right by <paramref name="dx"/>.</summary>
    private static JsonObject Shift(float dx, float opacity = 1f) => new()
    {
        ["vertices"] = Numbers(dx, 0, 1 + dx, 0, 1 + dx, 1, dx, 1),
        ["opacity"] = opacity,
    };

    private static RigModelInstance Instance(params JsonObject[] bindings)
    {
        JsonObject model = BaseModel();
        Mesh(model)["bindings"] = new JsonArray(bindings.Select(b => (JsonNode?)b).ToArray());
        return new RigModelInstance(Load(model));
    }

    private static float EvaluateX(RigModelInstance instance, params (string Id, float Value)[] values)
    {
        // Resetting first makes calls on one instance independent: a parameter missing from values
        // is at its default, not at what an earlier call left.
        instance.ResetParameters();
        foreach ((string id, float value) in values)
        {
            instance.Parameters[instance.Model.FindParameter(id)] = value;
        }

        instance.UpdateGeometry();
        return instance.Meshes[0].Positions[0];
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 30f)]
    [InlineData(2f, 20f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1.25f, 27.5f)]
    [InlineData(-5f, 10f)]
    [InlineData(9f, 20f)]
    public void OneParameterBlendsBetweenNeighbouringKeysAndHoldsTheEnds(float angle, float expected)
    {
        // At 1.25 the blend is a quarter of the way from 30 to 20, so 30 - 0.25 * 10 = 27.5. At -5
        // and 9, beyond the keys, the end forms hold.
        RigModelInstance instance = Instance(Binding(["Angle"], [[0, 1, 2]], Shift(10), Shift(30), Shift(20)));
        Assert.Equal(expected, EvaluateX(instance, ("Angle", angle)), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 1f, 2f)]
    [InlineData(1f, 0f, 4f)]
    [InlineData(1f, 1f, 8f)]
    [InlineData(0.5f, 0f, 2.5f)]
    [InlineData(0f, 0.5f, 1.5f)]
    [InlineData(0.5f, 0.5f, 3.75f)]
    [InlineData(0.25f, 0.75f, 3.0625f)]
    public void TwoParametersBlendTheRowMajorGrid(float a, float b, float expected)
    {
        // Row-major: B varies fastest, so the forms are (A0,B0) (A0,B1) (A1,B0) (A1,B1).
        RigModelInstance instance = Instance(Binding(["A", "B"], [[0, 1], [0, 1]], Shift(1), Shift(2), Shift(4), Shift(8)));
        // For (0.25, 0.75) the four weights are 0.1875, 0.5625, 0.0625 and 0.1875, so x = 0.1875 +
        // 1.125 + 0.25 + 1.5 = 3.0625.
        Assert.Equal(expected, EvaluateX(instance, ("A", a), ("B", b)), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 1f)]
    public void ThreeParametersBlendAllEightCorners(float a, float b, float c)
    {
        // Corner (i, j, k) holds i + 2j + 4k + 16ijk: the product term makes the centre differ from a plain average of two corners.
        var forms = new List<JsonObject>();
        for (int i = 0; i < 2; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                // C is innermost because the last parameter varies fastest in the form list;
                // another nesting would put forms on the wrong corners.
                for (int k = 0; k < 2; k++)
                {
                    forms.Add(Shift(i + (2 * j) + (4 * k) + (16 * i * j * k)));
                }
            }
        }

        RigModelInstance instance = Instance(Binding(["A", "B", "C"], [[0, 1], [0, 1], [0, 1]], [.. forms]));
        // The formula is linear in a, b and c taken singly, so blending the corners reproduces it
        // exactly. For (1, 1, 0.5) it gives 1 + 2 + 2 + 8 = 13.
        float expected = a + (2 * b) + (4 * c) + (16 * a * b * c);
        Assert.Equal(expected, EvaluateX(instance, ("A", a), ("B", b), ("C", c)), 4);
    }

    [Fact]
    public void SeveralBindingsAddTheirDeltasAndMultiplyTheirOpacities()
    {
        RigModelInstance instance = Instance(
            Binding(["A"], [[0, 1]], Shift(0), Shift(5, 0.5f)),
            Binding(["B"], [[0, 1]], Shift(0), Shift(7, 0.4f)));

        Assert.Equal(12f, EvaluateX(instance, ("A", 1), ("B", 1)), 4);
        Assert.Equal(0.2f, instance.Meshes[0].Opacity, 4);
        // With A halfway, its binding gives a shift of 2.5 and an opacity of 0.75; B gives 7 and
        // 0.4, hence 9.5 and 0.3.
        Assert.Equal(9.5f, EvaluateX(instance, ("A", 0.5f), ("B", 1)), 4);
        Assert.Equal(0.75f * 0.4f, instance.Meshes[0].Opacity, 4);
    }
}
