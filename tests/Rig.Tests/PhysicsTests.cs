/*
 * Checks a hair chain by running it through Evaluate and reading the Hair parameter: it swings
 * within limits, settles, hangs against a tilted root and does limited work in a stalled frame.
 * Build gives each run a fresh instance and a player made from that instance's model. The tests
 * pass time steps directly, so no engine or clock is involved.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class PhysicsTests
{
    private static (RigModelInstance Instance, MotionPlayer Player, MotionClip Sway) Build()
    {
        JsonObject model = BaseModel();
        ((JsonArray)model["parameters"]!).Add(Parameter("Hair", -45, 45, 0));
        // Angle drives the tilt of the root and A its position. Hair reads segment 2, the last of
        // the three, as indexes count from 0.
        model["physics"] = new JsonArray(new JsonObject
        {
            ["id"] = "Hair",
            ["segments"] = new JsonArray(
                new JsonObject { ["length"] = 20, ["damping"] = 0.95 },
                new JsonObject { ["length"] = 15, ["damping"] = 0.95 },
                new JsonObject { ["length"] = 10, ["damping"] = 0.95 }),
            ["inputs"] = new JsonArray(
                new JsonObject { ["parameter"] = "Angle", ["kind"] = "angle", ["weight"] = 1 },
                new JsonObject { ["parameter"] = "A", ["kind"] = "position", ["weight"] = 1 }),
            ["outputs"] = new JsonArray(new JsonObject { ["parameter"] = "Hair", ["segment"] = 2, ["scale"] = 1 }),
            ["angleRange"] = 20,
            ["positionRange"] = 30,
        });
        var instance = new RigModelInstance(Load(model));
        // Angle sweeps from end to end and back each second while A jumps, so the chain gets both
        // smooth and sudden drive.
        JsonObject sway = Clip(1f, Curve("Angle", "linear", 0, -30, 0.5f, 30, 1, -30), Curve("A", "stepped", 0, 0, 0.3f, 1, 0.6f, 0));
        return (instance, new MotionPlayer(instance.Model), LoadClip(sway));
    }

    [Fact]
    public void ChainSwingsWhenDrivenAndSettlesWhenLeftAlone()
    {
        (RigModelInstance instance, MotionPlayer player, MotionClip sway) = Build();
        int hair = instance.Model.FindParameter("Hair");
        player.Play(sway, 0, MotionPriority.Normal, loop: true, speed: 1f);

        // Uneven steps, stalls included, for a long while.
        var random = new Random(7);
        float largest = 0f;
        for (int frame = 0; frame < 20_000; frame++)
        {
            // Every 500th frame stalls for 0.25 s; the others take less than 0.05 s. The fixed
            // seed repeats the same steps on every run.
            float dt = frame % 500 == 0 ? 0.25f : (float)(random.NextDouble() * 0.05);
            instance.Evaluate(dt, player);
            float value = instance.Parameters[hair];
            Assert.True(float.IsFinite(value) && value is >= -45f and <= 45f, $"frame {frame}: {value}");
            largest = Math.Max(largest, MathF.Abs(value));
        }

        Assert.True(largest > 5f, $"the hair barely moved: {largest}");

        player.StopAll();
        // 600 frames of 1/60 s give the chain 10 s to come to rest.
        for (int frame = 0; frame < 600; frame++)
        {
            instance.Evaluate(1f / 60f, player);
        }

        Assert.True(MathF.Abs(instance.Parameters[hair]) < 0.5f, $"still swinging: {instance.Parameters[hair]}");
    }

    [Fact]
    public void TiltedRootLetsTheChainHangTheOtherWay()
    {
        (RigModelInstance instance, MotionPlayer player, _) = Build();
        var tilt = LoadClip(Clip(1f, Curve("Angle", "linear", 0, 30)));
        player.Play(tilt, 0, MotionPriority.Normal, loop: true, speed: 1f);
        // Twenty seconds at a constant tilt let the swing die down before the angle is compared,
        // rounded to whole degrees.
        for (int frame = 0; frame < 1200; frame++)
        {
            instance.Evaluate(1f / 60f, player);
        }

        // A full tilt turns the root 20 degrees, so hanging straight down is -20 degrees in the root's frame.
        Assert.Equal(-20f, instance.GetParameter("Hair"), 0);
    }

    [Fact]
    public void StalledFrameRunsAtMostFourSteps()
    {
        // Starts from a new chain on each call, so results differ only by the steps given. Angle
        // holds 30 throughout, so clip time makes no difference either.
        float HairAfter(params float[] steps)
        {
            (RigModelInstance instance, MotionPlayer player, _) = Build();
            player.Play(LoadClip(Clip(1f, Curve("Angle", "linear", 0, 30))), 0, MotionPriority.Normal, loop: true, speed: 1f);
            foreach (float dt in steps)
            {
                instance.Evaluate(dt, player);
            }

            return instance.GetParameter("Hair");
        }

        // 0.25 s holds 15 steps of 1/60 s, yet the result must match 4 steps and differ from 15.
        float stalled = HairAfter(0.25f);
        Assert.Equal(HairAfter(1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f), stalled, 4);
        Assert.NotEqual(HairAfter([.. Enumerable.Repeat(1f / 60f, 15)]), stalled, 2);
    }
}
