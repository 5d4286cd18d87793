/*
 * Checks blink, breath and lip sync as they act on the parameters of an instance evaluated in
 * fixed steps of 1/60 s. Build gives each test a fresh model, and Run or a direct Evaluate
 * advances it, with a player when a clip has to mix with the procedural value.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class ProceduralTests
{
    private const float Step = 1f / 60f;

    private static RigModelInstance Build()
    {
        JsonObject model = BaseModel();
        ((JsonArray)model["parameters"]!).Add(Parameter("EyeOpen", 0, 1, 1));
        ((JsonArray)model["parameters"]!).Add(Parameter("Breath", 0, 1, 0));
        ((JsonArray)model["parameters"]!).Add(Parameter("Mouth", 0, 1, 0));
        model["procedural"] = new JsonObject
        {
            ["blink"] = new JsonObject { ["parameters"] = Texts("EyeOpen"), ["intervalMin"] = 1, ["intervalMax"] = 2 },
            ["breath"] = new JsonArray(new JsonObject { ["parameter"] = "Breath", ["offset"] = 0.5, ["amplitude"] = 0.25, ["period"] = 2 }),
            ["lipSync"] = Texts("Mouth"),
        };
        return new RigModelInstance(Load(model));
    }

    private static List<float> Run(RigModelInstance instance, string parameter, int frames, MotionPlayer? player = null)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            instance.Evaluate(Step, player);
            // Read after the step, so values[i] is the state at (i + 1) / 60 s.
            values.Add(instance.GetParameter(parameter));
        }

        return values;
    }

    [Fact]
    public void EyesBlinkShutAndOpenEveryFewSeconds()
    {
        List<float> eye = Run(Build(), "EyeOpen", 600);

        // Count the shut moments: each blink passes through 0 and comes back to 1.
        int blinks = 0;
        for (int i = 1; i < eye.Count; i++)
        {
            // Only the change to 0 counts, so an eye that stays shut for several frames is one
            // blink.
            if (eye[i] == 0f && eye[i - 1] > 0f)
            {
                blinks++;
            }
        }

        // Ten seconds with gaps of 1 to 2 s give between 5 and 10 blinks.
        Assert.InRange(blinks, 5, 10);
        Assert.True(eye.Count(v => v == 1f) > 500, "the eyes are mostly shut");
    }

    [Fact]
    public void BlinkMultipliesWhatAClipSets()
    {
        RigModelInstance instance = Build();
        var player = new MotionPlayer(instance.Model);
        player.Play(LoadClip(Clip(1, Curve("EyeOpen", "linear", 0, 0.5f))), 0, MotionPriority.Idle, true, 1f);

        List<float> eye = Run(instance, "EyeOpen", 600, player);

        // The clip holds 0.5, so an open eye gives 0.5 * 1 and a shut one 0. A blink that
        // overwrote the clip would reach 1.
        Assert.Equal(0.5f, eye.Max());
        Assert.Equal(0f, eye.Min());
    }

    [Fact]
    public void BreathSwingsAboutItsOffsetOncePerPeriod()
    {
        List<float> breath = Run(Build(), "Breath", 240);
        Assert.Equal(0.75f, breath.Max(), 3);
        Assert.Equal(0.25f, breath.Min(), 3);
        // The period of 2 s is 120 frames, so 29 and 149 are one period apart. Index 29 is 0.5 s
        // in, a quarter period, where the swing peaks at 0.5 + 0.25.
        Assert.Equal(breath[29], breath[149], 4);
        Assert.Equal(0.75f, breath[29], 3);
    }

    [Fact]
    public void LipSyncTakesTheLargerOfVoiceAndClip()
    {
        RigModelInstance instance = Build();
        var player = new MotionPlayer(instance.Model);
        player.Play(LoadClip(Clip(1, Curve("Mouth", "linear", 0, 0.4f))), 0, MotionPriority.Idle, true, 1f);

        // Tries both sides of the maximum: voice 0.7 beats the clip's 0.4, then at 0.1 the clip
        // wins.
        instance.LipSync = 0.7f;
        instance.Evaluate(Step, player);
        Assert.Equal(0.7f, instance.GetParameter("Mouth"));

        instance.LipSync = 0.1f;
        instance.Evaluate(Step, player);
        Assert.Equal(0.4f, instance.GetParameter("Mouth"));
    }
}
