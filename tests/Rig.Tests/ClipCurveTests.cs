/*
 * Covers motion clips from single curves up to playback. The curve tests load a one-curve clip
 * through OnlyCurve and sample it directly at chosen times. The fade and event tests play a clip
 * on a MotionPlayer, advance it with RigModelInstance.Evaluate in steps of 1/8 s, and compare the
 * parameter values or event names collected along the way.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class ClipCurveTests
{
    /// <summary>
    /// The duration must reach the last key, since a key time outside 0..duration is refused on
    /// loading; a curve that runs to 3 s therefore passes its own duration.
    /// </summary>
    private static MotionCurve OnlyCurve(JsonObject curve, float duration = 2f) => LoadClip(Clip(duration, curve)).Curves[0];

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 7f)]
    [InlineData(2f, 4f)]
    [InlineData(5f, 4f)]
    public void LinearSegmentsInterpolateAndHoldTheEnds(float time, float expected)
    {
        MotionCurve curve = OnlyCurve(Curve("A", "linear", 0, 0, 1, 10, 2, 4));
        // At 1.5 the second segment is half done: 10 + 0.5 * (4 - 10) = 7. Before the first key
        // and after the last, the end values hold.
        Assert.Equal(expected, curve.Sample(time), 4);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.999f, 1f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 3f)]
    public void SteppedSegmentHoldsItsStartUntilTheNextKey(float time, float expected)
    {
        // (0, 1) -stepped-> (1, 5) -stepped-> (2, 3)
        MotionCurve curve = OnlyCurve(Curve("A", "stepped", 0, 1, 1, 5, 2, 3));
        // A key's own time already belongs to its new value: 0.999 still gives 1, while 1 gives 5.
        Assert.Equal(expected, curve.Sample(time), 4);
    }

    [Fact]
    public void BezierFollowsTheCubicThroughItsHandles()
    {
        JsonObject curveJson = Curve("A", "bezier", 0, 0, 1, 1);
        // Handles belong to the key that ends the segment and are time and value pairs, here (0.5,
        // 0) and (0.5, 1).
        curveJson["keys"]![1]!["handles"] = Numbers(0.5f, 0, 0.5f, 1);
        MotionCurve curve = OnlyCurve(curveJson);

        // At s = 1/4 the cubic is at time 0.296875 with value 0.15625 (linear would give 0.297).
        Assert.Equal(0.15625f, curve.Sample(0.296875f), 3);
        Assert.Equal(0.5f, curve.Sample(0.5f), 3);
        // The handles are symmetric about the point (0.5, 0.5), so the value at 1 - t is one minus
        // the value at t.
        Assert.Equal(1f - 0.15625f, curve.Sample(1f - 0.296875f), 3);
        Assert.Equal(1f, curve.Sample(1f), 5);
    }

    [Fact]
    public void BezierWithHandlesOnTheChordIsAStraightLine()
    {
        JsonObject curveJson = Curve("A", "bezier", 0, 2, 3, 8);
        curveJson["keys"]![1]!["handles"] = Numbers(1, 4, 2, 6);
        MotionCurve curve = OnlyCurve(curveJson, 3f);
        for (float t = 0f; t <= 3f; t += 0.1f)
        {
            Assert.Equal(2f + (2f * t), curve.Sample(t), 3);
        }
    }

    [Fact]
    public void ClipFadesInThenHoldsItsLastFrameAndFadesOut()
    {
        // The curve is constantly 1 and A rests at 0, so the parameter shows the fade weight
        // itself.
        JsonObject clipJson = Clip(1f, Curve("A", "linear", 0, 1, 1, 1));
        clipJson["fadeIn"] = 0.5;
        clipJson["fadeOut"] = 0.5;
        MotionClip clip = LoadClip(clipJson);
        var instance = new RigModelInstance(Load(BaseModel()));
        var player = new MotionPlayer(instance.Model);
        int a = instance.Model.FindParameter("A");
        player.Play(clip, 0, MotionPriority.Normal, loop: false, speed: 1f);

        // Steps of 1/8 s are exact in binary, so the frame where each phase starts is known.
        var values = new List<float>();
        for (int frame = 0; frame < 16; frame++)
        {
            instance.Evaluate(0.125f, player);
            values.Add(instance.Parameters[a]);
        }

        Assert.Equal(0.5f, values[1], 4);
        Assert.True(values[0] > 0f && values[0] < values[1] && values[1] < values[2] && values[2] < 1f, string.Join(", ", values));
        // The range end is exclusive, so indices 3 to 8 are at full weight. The fade-out takes
        // four steps from there: half done at index 10, finished at 12.
        Assert.All(values[3..9], v => Assert.Equal(1f, v, 4));
        Assert.Equal(0.5f, values[10], 4);
        Assert.True(values[9] < 1f && values[9] > values[10] && values[10] > values[11] && values[11] > 0f, string.Join(", ", values));
        Assert.All(values[12..], v => Assert.Equal(0f, v, 4));
        Assert.False(player.IsActive(0));
    }

    [Fact]
    public void EventsFireOncePerPassInOrder()
    {
        JsonObject clipJson = Clip(1f, Curve("A", "linear", 0, 0));
        // The later event is listed first, so the expected order shows that events fire by time
        // and not by position in the list.
        clipJson["events"] = new JsonArray(new JsonObject { ["time"] = 0.6, ["name"] = "late" }, new JsonObject { ["time"] = 0.2, ["name"] = "early" });
        MotionClip clip = LoadClip(clipJson);
        var instance = new RigModelInstance(Load(BaseModel()));
        var player = new MotionPlayer(instance.Model);
        var seen = new List<string>();
        player.OnEvent = (_, name) => seen.Add(name);
        player.Play(clip, 0, MotionPriority.Normal, loop: true, speed: 1f);

        for (int frame = 0; frame < 20; frame++)
        {
            instance.Evaluate(0.125f, player);
        }

        // 19 steps of 1/8 s: 2.375 s of clip time, so three passes over "early" and two over "late".
        Assert.Equal(["early", "late", "early", "late", "early"], seen);
    }
}
