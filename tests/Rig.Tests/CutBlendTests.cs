/*
 * Plays clips on a test engine's character and checks that the handover from one to the next is
 * smooth. The constructor installs an end callback that stops everything and starts the clip
 * waiting in next, so a test queues the follower, plays the first clip and steps the engine.
 * Character.Frames then gives the values of A and B frame by frame, and the largest change between
 * neighbours exposes a jump.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Tests.Support;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

/// <summary>A stop-all followed by a play, the way the scene side cuts one clip for the next, shows no jump.</summary>
public sealed class CutBlendTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly Character character;
    private readonly List<MotionClip> next = [];

    public CutBlendTests()
    {
        character = new Character(engine);

        // Like the clip player: every end stops everything and starts the queued clip.
        character.Motions.OnClipEnd = _ =>
        {
            // Stopping has to come first; after Play it would also hit the clip just started.
            character.Motions.StopAll();
            if (next.Count > 0)
            {
                character.Motions.Play(next[0], 0, MotionPriority.Force, false, 1f);
                next.RemoveAt(0);
            }
        };
    }

    public void Dispose() => engine.Dispose();

    public static TheoryData<string, float, float> Cuts() => new()
    {
        // What the cut clip keys, its value, and the fade-in of the clip that follows (0: none of its own).
        { "B", 0.8f, 0.5f },
        { "A", 0.5f, 0.25f },
        { "A", 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_by_speed_moves_every_value_a_little_each_frame_and_settles_on_the_new_clip(string cutKeys, float cutValue, float fadeIn)
    {
        // The curve climbs to cutValue within 1 s and stays there, so the cut falls on a steady
        // value and later movement comes from the handover.
        MotionClip cut = Clip("ramp", 4f, fadeIn: 0.25f, (cutKeys, [0, 0, 1, cutValue, 4, cutValue]));
        next.Add(Clip("next", 3f, fadeIn, ("A", [0, 0.2f, 3, 0.2f])));
        character.Motions.Play(cut, 0, MotionPriority.Force, false, 1f);
        engine.Step(90);
        Assert.Equal(cutValue, character.Value(cutKeys), 0.01f);
        int before = character.Frames.Count;

        // At this speed even 1 ms of frame time covers 10 s of clip, more than its 4 s, so it runs
        // out at once and the end callback takes over.
        character.Motions.SetStateSpeed(0, 10000f);
        engine.Step(60);

        // Starting with the last frame before the cut puts the change across the cut itself into
        // the comparison.
        var frames = character.Frames.Skip(before - 1).ToList();
        float largestA = frames.Zip(frames.Skip(1), (a, b) => Math.Abs(b.A - a.A)).Max();
        float largestB = frames.Zip(frames.Skip(1), (a, b) => Math.Abs(b.B - a.B)).Max();
        Assert.True(largestA < 0.08f, $"A moved {largestA} in one frame");
        Assert.True(largestB < 0.08f, $"B moved {largestB} in one frame");
        Assert.Equal(0.2f, character.Value("A"), 0.001f);
        // The new clip does not key B, so B has to go back to its rest value of 0.
        Assert.Equal(0f, character.Value("B"), 0.001f);
        Assert.False(character.Motions.CurrentClip(0) is null);
    }

    [Fact]
    public void A_value_both_clips_key_cross_fades_from_the_held_pose_without_dipping_toward_rest()
    {
        MotionClip high = Clip("high", 4f, fadeIn: 0.25f, ("A", [0, 1, 4, 1]));
        next.Add(Clip("half", 3f, fadeIn: 0.3f, ("A", [0, 0.5f, 3, 0.5f])));
        character.Motions.Play(high, 0, MotionPriority.Force, false, 1f);
        engine.Step(60);
        int before = character.Frames.Count;

        character.Motions.SetStateSpeed(0, 10000f);
        engine.Step(40);

        float[] values = [.. character.Frames.Skip(before).Select(f => f.A)];
        // A blend from 1 to 0.5 must stay between the two; mixing in the rest value 0 would push A
        // below 0.5.
        Assert.All(values, a => Assert.InRange(a, 0.5f - 1e-4f, 1f));
        Assert.All(values.Zip(values.Skip(1)), pair => Assert.True(pair.Second <= pair.First + 1e-5f, $"A went back up from {pair.First} to {pair.Second}"));
        Assert.Equal(0.5f, values[^1], 0.001f);
    }

    [Fact]
    public void A_clip_that_ends_away_from_rest_hands_over_to_the_next_without_a_jump()
    {
        // Here the clip ends by itself with B at 1, and the follower keys only A, so B has to ease
        // all the way back to 0.
        character.Motions.Play(Clip("raise", 1f, fadeIn: 0.25f, ("B", [0, 0, 1, 1])), 0, MotionPriority.Force, false, 1f);
        next.Add(Clip("rest", 3f, fadeIn: 0.5f, ("A", [0, 0.1f, 3, 0.1f])));

        engine.Step(120);

        var frames = character.Frames;
        float largest = frames.Zip(frames.Skip(1), (a, b) => Math.Abs(b.B - a.B)).Max();
        Assert.True(largest < 0.08f, $"B moved {largest} in one frame");
        Assert.Equal(0f, character.Value("B"), 0.001f);
        Assert.False(character.Rig.Motions!.IsBlendingStop);
    }

    private static MotionClip Clip(string name, float duration, float fadeIn, params (string Parameter, float[] TimeValue)[] curves)
    {
        // The class name is needed because this method hides the imported Clip. TimeValue
        // alternates time and value, as Curve takes them.
        JsonObject json = RigJson.Clip(duration, [.. curves.Select(c => Curve(c.Parameter, "linear", c.TimeValue))]);
        json["fadeIn"] = fadeIn;
        json["fadeOut"] = 0.3f;
        return LoadClip(json, name + ".motion.json");
    }
}
