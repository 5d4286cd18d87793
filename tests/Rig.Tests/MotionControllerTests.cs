/*
 * Drives a motion controller through whole engine frames and checks which plays it accepts, when
 * end callbacks fire and what pose each frame shows. xUnit makes a new instance of the class for
 * every test case, so each begins with its own engine and a character holding three clips. Results
 * are read from the character's records: Ends, filled by the callback, and Frames, filled after
 * each evaluation. A test that sets its own OnClipEnd replaces the recorder, so Ends stays empty
 * there.
 */
using Wallmate.Engine.Logging;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Tests.Support;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class MotionControllerTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly Character character;

    public MotionControllerTests()
    {
        character = new Character(engine);
        // Each clip holds its parameter at 1 for its whole length, so A or B reads 1 while its
        // clip plays and falls back to the rest value 0 afterwards.
        character.AddClip("wave", "A", 0.5f);
        character.AddClip("nod", "B", 0.5f);
        character.AddClip("long", "A", 10f);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void NonLoopingClipFiresItsEndOnceWithItsInstanceNumber()
    {
        int instance = character.Motions.Play("wave", 0, MotionPriority.Normal, false, 1f);
        engine.Step(20);
        Assert.Empty(character.Ends);
        Assert.Equal(1f, character.Value("A"));

        // The first 20 frames fall short of the 0.5 s clip and these hundred go well past it, so a
        // second firing would show up as an extra entry.
        engine.Step(100);

        Assert.Equal([(float)instance], character.Ends.Select(e => e.Instance));
        Assert.Equal(0f, character.Value("A"));
    }

    [Fact]
    public void LoopingClipNeverEnds()
    {
        character.Motions.Play("wave", 0, MotionPriority.Normal, true, 1f);
        engine.Step(200);
        Assert.Empty(character.Ends);
        Assert.Equal(1f, character.Value("A"));
    }

    [Fact]
    public void HugeSpeedEndsThePlayingClipWithinTheNextFrame()
    {
        int instance = character.Motions.Play("long", 0, MotionPriority.Normal, false, 1f);
        engine.Step(5);
        // At 10000 times speed, 1 ms of frame time covers the whole 10 s clip, so the next frame
        // must pass the end. The callback has to come in that very frame, and only once.
        character.Motions.SetStateSpeed(0, 10000f);
        int frame = engine.Runtime.Time.FrameCount;

        engine.Step();

        Assert.Equal([((float)instance, frame + 1)], character.Ends);
        engine.Step(30);
        Assert.Single(character.Ends);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void PlayInsideTheEndCallbackShowsInTheSameFrame(float fadeIn)
    {
        // Adding nod again under the same name makes Play use this version with its fade.
        character.AddClip("nod", "B", 0.5f, fadeIn);
        int callbackFrame = -1;
        character.Motions.OnClipEnd = _ =>
        {
            callbackFrame = engine.Runtime.Time.FrameCount;
            character.Motions.Play("nod", 0, MotionPriority.Normal, false, 1f);
        };
        character.Motions.Play("wave", 0, MotionPriority.Normal, false, 1f);
        engine.Step(60);

        int end = character.Frames.FindIndex(f => f.B > 0f);
        Assert.True(end > 0, "the second clip never showed");

        // The frame the callback ran in already shows the new clip, and the old one still holds its last frame.
        (int frame, float a, float b) = character.Frames[end];
        Assert.Equal(callbackFrame, frame);
        Assert.Equal(1f, a);
        // Without a fade B is at 1 at once. With 0.25 s it is partly in, so the fade has already
        // advanced in the callback's own frame.
        Assert.True(fadeIn == 0f ? b == 1f : b is > 0f and < 1f, $"B = {b}");
        Assert.All(character.Frames[..(end + 1)], f => Assert.Equal(1f, f.A));
    }

    [Fact]
    public void StopAllFiresNothingAndClearsThePose()
    {
        character.Motions.Play("wave", 0, MotionPriority.Normal, false, 1f);
        character.Motions.Play("nod", 1, MotionPriority.Normal, false, 1f);
        engine.Step(10);

        character.Motions.StopAll();
        // A hundred frames outlast both 0.5 s clips, so an end left pending by StopAll would fire
        // here.
        engine.Step(100);

        Assert.Empty(character.Ends);
        Assert.Equal(0f, character.Value("A"));
        Assert.Equal(0f, character.Value("B"));
    }

    [Fact]
    public void InterruptedClipFiresNothing()
    {
        character.Motions.Play("long", 0, MotionPriority.Normal, false, 1f);
        engine.Step(5);
        int second = character.Motions.Play("nod", 0, MotionPriority.Force, false, 1f);
        engine.Step(100);

        Assert.Equal([(float)second], character.Ends.Select(e => e.Instance));
    }

    [Fact]
    public void InterruptionCrossFadesWithoutDippingToRest()
    {
        var json = Clip(1f, Curve("A", "linear", 0, 0.5f));
        json["fadeIn"] = 0.25;
        var half = LoadClip(json, "half.motion.json");
        character.Motions.Play("long", 0, MotionPriority.Normal, false, 1f);
        engine.Step(5);
        int start = character.Frames.Count;

        character.Motions.Play(half, 0, MotionPriority.Force, false, 1f);
        engine.Step(30);

        List<float> a = character.Frames.Skip(start).Select(f => f.A).ToList();
        Assert.True(a[0] < 1f && a[0] > 0.9f, $"first frame {a[0]}");
        // A goes from 1 to 0.5 as the fade weight grows; at half weight it is 0.75. Dropping the
        // old clip at once would start near the rest value 0 and climb instead.
        for (int i = 1; i < a.Count; i++)
        {
            Assert.True(a[i] <= a[i - 1] && a[i] >= 0.5f - 1e-5f, $"frame {i}: {a[i]} after {a[i - 1]}");
        }

        Assert.Equal(0.5f, a[^1], 4);
    }

    /// <summary>
    /// A play needs a higher priority than the clip it replaces, except that Idle may replace Idle
    /// and Force may replace Force. Normal does not replace Normal.
    /// </summary>
    [Theory]
    [InlineData(MotionPriority.Idle, MotionPriority.Idle, true)]
    [InlineData(MotionPriority.Idle, MotionPriority.Normal, true)]
    [InlineData(MotionPriority.Idle, MotionPriority.Force, true)]
    [InlineData(MotionPriority.Normal, MotionPriority.Idle, false)]
    [InlineData(MotionPriority.Normal, MotionPriority.Normal, false)]
    [InlineData(MotionPriority.Normal, MotionPriority.Force, true)]
    [InlineData(MotionPriority.Force, MotionPriority.Normal, false)]
    [InlineData(MotionPriority.Force, MotionPriority.Force, true)]
    [InlineData(MotionPriority.Normal, MotionPriority.None, false)]
    public void SecondPlayOnABusyLayerFollowsThePriorityRules(int first, int second, bool accepted)
    {
        int playing = character.Motions.Play("long", 0, first, false, 1f);
        engine.Step(2);

        int result = character.Motions.Play("nod", 0, second, false, 1f);

        Assert.Equal(accepted, result > 0);
        // A refused play must also leave the old instance current, so the layer's state is checked
        // besides the return value.
        Assert.Equal(accepted ? result : playing, character.Rig.Motions!.GetCurrentInstance(0));
    }

    [Theory]
    [InlineData(MotionPriority.None, false)]
    [InlineData(MotionPriority.Idle, true)]
    [InlineData(MotionPriority.Normal, true)]
    public void AnEmptyOrFinishedLayerTakesAnyPriorityAboveNone(int priority, bool accepted)
    {
        Assert.Equal(accepted, character.Motions.Play("nod", 1, priority, false, 1f) > 0);

        character.Motions.Play("wave", 0, MotionPriority.Force, false, 1f);
        engine.Step(60);
        // A finished clip frees its layer: the priority is back to 0, so even an Idle play gets in
        // after a Force clip.
        Assert.Equal(0, character.Rig.Motions!.GetPriority(0));
        Assert.Equal(accepted, character.Motions.Play("nod", 0, priority, false, 1f) > 0);
    }

    [Theory]
    [InlineData("missing", 0, MotionPriority.Normal, 1f)]
    [InlineData("wave", 8, MotionPriority.Normal, 1f)]
    [InlineData("wave", -1, MotionPriority.Normal, 1f)]
    [InlineData("wave", 0, 4, 1f)]
    [InlineData("wave", 0, MotionPriority.Normal, float.NaN)]
    public void BadRequestIsRefusedWithoutHarm(string clip, int layer, int priority, float speed)
    {
        // Each row breaks one rule: unknown name, layer too high or negative, priority out of
        // range, speed not a number. The refusal must leave A at rest in the frames that follow.
        Assert.Equal(-1, character.Motions.Play(clip, layer, priority, false, speed));
        engine.Step(3);
        Assert.Equal(0f, character.Value("A"));
    }

    [Fact]
    public void ClipThatDoesNotFitTheModelIsRefusedWithAnErrorLine()
    {
        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddScopedSink(log);
        var clip = LoadClip(Clip(1f, Curve("ParamFoo", "linear", 0, 1)), "huxi.motion.json");

        // Force on an empty layer rules out priority as the cause, so the refusal must come from
        // the curve that names a parameter the model lacks.
        Assert.Equal(-1, character.Motions.Play(clip, 0, MotionPriority.Force, false, 1f));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("huxi.motion.json: curves[0] targets unknown parameter 'ParamFoo'", StringComparison.Ordinal));
    }

    [Fact]
    public void ThrowingCallbackCostsNeitherTheOtherEndsNorThePose()
    {
        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddScopedSink(log);
        var seen = new List<float>();
        character.Motions.OnClipEnd = instance =>
        {
            seen.Add(instance);
            throw new InvalidOperationException("scene side fault");
        };
        int first = character.Motions.Play("wave", 0, MotionPriority.Normal, false, 1f);
        int second = character.Motions.Play("nod", 1, MotionPriority.Normal, false, 1f);
        // Both short clips end together, and each callback throws. This looping clip keeps A at 1
        // after wave ends, so a pose spoiled by the exceptions would show in Frames.
        character.Motions.Play("long", 2, MotionPriority.Normal, true, 1f);
        engine.Step(60);

        Assert.Equal([(float)first, second], seen);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("scene side fault", StringComparison.Ordinal)));
        Assert.All(character.Frames, f => Assert.Equal(1f, f.A));
    }
}
