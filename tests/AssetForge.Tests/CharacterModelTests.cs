/*
 * Checks the character model stored with the repository: its declared parts, its idle motion, its
 * reaction to gaze and head angle, and its rendered coverage. The tests share one loaded RigModel,
 * and those that move it build their own RigModelInstance, so poses do not leak between them.
 * Motion is driven either by Evaluate in steps of 1/60 second or by setting a parameter and
 * calling UpdateGeometry, then measured from mesh positions or parameter values.
 */
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;
using Wallmate.Tools.AssetForge.Character;
using Wallmate.Tools.AssetForge.Preview;

namespace Wallmate.Tools.AssetForge.Tests;

public class CharacterModelTests
{
    /// <summary>
    /// Static because xUnit builds a new class object for each test; the file is read on first use,
    /// and a failed read is rethrown to each test that asks.
    /// </summary>
    private static readonly Lazy<RigModel> Committed = new(() => RigModelReader.Read(ModelPath));

    private static string ModelPath => RepoAssets.Path("BundleRes", "Model", Zivra.RigName + ".model.json");

    [Fact]
    public void Committed_model_declares_every_control_and_hit_area()
    {
        RigModel model = Committed.Value;

        foreach (ParameterSpec p in Zivra.Parameters)
        {
            Assert.True(model.FindParameter(p.Id) >= 0, $"no parameter {p.Id}");
        }

        foreach (string area in new[] { "Head", "Chest", "Arm", "ArmL", "Belly", "Thigh" })
        {
            int index = model.FindHitArea(area);
            Assert.True(index >= 0, $"no hit area {area}");
            Assert.True(model.HitAreas[index].Polygon.Count >= 6, $"hit area {area} is not a polygon");
        }

        // These are exact matches, so adding a physics entry or a second texture to the model
        // fails here until the test is changed too.
        Assert.Equal(2, model.Physics.Count);
        Assert.Equal([Zivra.TextureName], model.TextureNames);
    }

    [Fact]
    public void Blink_and_breath_move_the_eyes_and_the_chest_over_a_few_seconds()
    {
        RigModel model = Committed.Value;
        var instance = new RigModelInstance(model);
        int lid = MeshIndex(model, "LidL"), body = MeshIndex(model, "Body");
        instance.Evaluate(1 / 60f);
        // ToArray copies the positions, so the baseline stays fixed while later Evaluate calls
        // move the mesh.
        float[] lidFirst = instance.Meshes[lid].Positions.ToArray();
        float[] bodyFirst = instance.Meshes[body].Positions.ToArray();

        double lidMoved = 0, bodyMoved = 0;
        // 480 frames make 8 seconds. The peak is kept rather than the last value, since a lid that
        // has closed and reopened ends near its start.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            instance.Evaluate(1 / 60f);
            lidMoved = Math.Max(lidMoved, LargestMove(lidFirst, instance.Meshes[lid].Positions));
            bodyMoved = Math.Max(bodyMoved, LargestMove(bodyFirst, instance.Meshes[body].Positions));
        }

        Assert.True(lidMoved > 20, $"the upper lid travelled at most {lidMoved:0.0} units: no blink");
        Assert.True(bodyMoved > 2, $"the dress moved at most {bodyMoved:0.0} units: no breath");
    }

    [Fact]
    public void Following_a_gaze_to_the_side_swings_both_hair_chains()
    {
        RigModel model = Committed.Value;
        // Blink and breath are switched off so that the sideways gaze is the input under test.
        var instance = new RigModelInstance(model) { BlinkEnabled = false, BreathEnabled = false, GazeX = 1 };

        double front = 0, back = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            instance.Evaluate(1 / 60f);
            // The absolute value counts a swing to either side, and the maximum over one second
            // still catches a chain that has settled again.
            front = Math.Max(front, Math.Abs(instance.GetParameter("HairFront")));
            back = Math.Max(back, Math.Abs(instance.GetParameter("HairBack")));
        }

        Assert.True(front > 2, $"HairFront swung at most {front:0.0}");
        Assert.True(back > 2, $"HairBack swung at most {back:0.0}");
    }

    [Theory]
    [InlineData("Face")]
    [InlineData("EyeWhiteL")]
    [InlineData("IrisR")]
    [InlineData("Mouth")]
    [InlineData("HairFront")]
    public void Turning_the_head_to_the_left_moves_the_face_left(string mesh)
    {
        RigModel model = Committed.Value;
        var instance = new RigModelInstance(model);
        int index = MeshIndex(model, mesh);

        double rest = MeanX(instance, index, 0);
        double turned = MeanX(instance, index, -30);

        // Left is smaller x: a mesh with mean x 500 at rest must come below 490 at an AngleX of
        // -30.
        Assert.True(turned < rest - 10, $"{mesh}: mean x {rest:0.0} at rest, {turned:0.0} turned left");
    }

    [Fact]
    public void Default_pose_preview_covers_the_character()
    {
        RigModel model = Committed.Value;
        var textures = PosePreviews.LoadTextures(model, ModelPath);

        SoftwareRasterizer raster = PosePreviews.Render(model, textures, [], 240, 347);

        // The cast avoids integer division, which would give 0 for a partly covered image. The
        // lower bound catches a nearly blank render, the upper one a nearly filled frame.
        double covered = (double)raster.CoveredPixels() / (raster.Width * raster.Height);
        Assert.InRange(covered, 0.2, 0.8);
    }

    private static int MeshIndex(RigModel model, string id)
    {
        for (int i = 0; i < model.Meshes.Count; i++)
        {
            if (model.Meshes[i].Id == id)
            {
                return i;
            }
        }

        // Throwing names the missing mesh at once, where a returned -1 would only fail later as a
        // bad index.
        throw new InvalidOperationException($"no mesh {id}");
    }

    private static double MeanX(RigModelInstance instance, int mesh, float angleX)
    {
        // Resetting first makes two calls on the same instance differ only in AngleX.
        instance.ResetParameters();
        instance.Parameters[instance.Model.FindParameter("AngleX")] = angleX;
        instance.UpdateGeometry();
        ReadOnlySpan<float> p = instance.Meshes[mesh].Positions;
        double sum = 0;
        // Positions alternate x and y, so the loop takes every second value: 10, 0, 20, 5 sums to
        // 30 over 2 points, mean 15.
        for (int i = 0; i < p.Length; i += 2)
        {
            sum += p[i];
        }

        return sum / (p.Length / 2);
    }

    /// <summary>
    /// Gives the largest change of a single coordinate, not a distance: a point going from (0, 0)
    /// to (3, 4) counts as 4, not 5. The second set must be at least as long as the first.
    /// </summary>
    private static double LargestMove(float[] from, ReadOnlySpan<float> to)
    {
        double largest = 0;
        for (int i = 0; i < from.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(to[i] - from[i]));
        }

        return largest;
    }
}
