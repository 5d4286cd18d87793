/*
 * Checks how the gaze drives a parameter over time. The constructor builds a character whose gaze
 * turns the horizontal offset from (0, 0) into Angle, so a target at x = 100, the full radius,
 * settles near 30. Follow keeps the target moving, Hold leaves it alone, and both return the angle
 * after each frame for the tests to judge.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Tests.Support;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class GazeTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly Character character;

    public GazeTests()
    {
        JsonObject model = BaseModel();
        model["procedural"] = new JsonObject
        {
            ["gaze"] = new JsonObject
            {
                ["center"] = Numbers(0, 0),
                ["radius"] = 100,
                ["parameters"] = new JsonArray(new JsonObject { ["parameter"] = "Angle", ["axis"] = "x", ["scale"] = 30 }),
            },
        };
        character = new Character(engine, model);
    }

    public void Dispose() => engine.Dispose();

    private float Angle => character.Value("Angle");

    /// <summary>Steps frames while the pointer moves a little around (x, 0) each frame, as a hand does; returns the angles seen.</summary>
    private List<float> Follow(float x, int frames)
    {
        var angles = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            // The target alternates between x + 2 and x - 2, because the gaze gives up a target
            // that stays still and returns to rest.
            character.Gaze.SetTarget(x + (i % 2 == 0 ? 2 : -2), 0);
            engine.Step();
            angles.Add(Angle);
        }

        return angles;
    }

    private List<float> Hold(int frames)
    {
        var angles = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            engine.Step();
            angles.Add(Angle);
        }

        return angles;
    }

    private static void AssertEasesTowards(List<float> angles, float goal)
    {
        // The first frame must still be more than 5 away from the goal and the last within 1 of
        // it, so both a jump and a stall fail.
        Assert.True(MathF.Abs(angles[0] - goal) > 5f, $"jumped to {angles[0]} at once");
        Assert.True(MathF.Abs(angles[^1] - goal) < 1f, $"ended at {angles[^1]}, not near {goal}");
    }

    [Fact]
    public void GazeEasesTowardsTheTarget()
    {
        List<float> angles = Follow(100, 120);
        AssertEasesTowards(angles, 30f);
        // Only the early frames must rise strictly; later the angle levels off near 30.
        for (int i = 1; i < 30; i++)
        {
            Assert.True(angles[i] > angles[i - 1], $"frame {i}: {angles[i]} after {angles[i - 1]}");
        }
    }

    [Fact]
    public void SwitchedOffItEasesToRestAndBackWhenOn()
    {
        Follow(100, 120);

        character.Gaze.Following = false;
        // The target keeps moving here, so the return to 0 comes from Following and not from a
        // still target.
        AssertEasesTowards(Follow(100, 120), 0f);

        character.Gaze.Following = true;
        AssertEasesTowards(Follow(100, 120), 30f);
    }

    [Fact]
    public void StillTargetLetsTheGazeReturnToRest()
    {
        Follow(-100, 60);
        character.Gaze.SetTarget(-100, 0);

        // Within the idle time the gaze stays on the still target, then goes home.
        List<float> angles = Hold(600);
        // A target at -100 settles near -30, and 121 frames without movement must not yet have
        // released it.
        Assert.True(angles[120] < -29f, $"left the still target early: {angles[120]}");
        Assert.True(MathF.Abs(angles[^1]) < 1f, $"still looking at {angles[^1]}");

        AssertEasesTowards(Follow(100, 120), 30f);
    }
}
