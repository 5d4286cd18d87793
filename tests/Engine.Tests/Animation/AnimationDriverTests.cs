/*
 * Runs an animation driver against a small scene, a figure with a body and the body's eyes, and
 * checks the driver through what it leaves on that scene. Controllers are written as JSON in the
 * tests; `Driver` parses one and attaches it to the figure, then `engine.Step` advances whole
 * frames and the assertions read state, transforms, renderers and captured error lines. xUnit
 * builds a new instance for each test case, so every theory row starts with its own engine, scene
 * and log.
 */
using Wallmate.Engine.Animation;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Animation;

public sealed class AnimationDriverTests : IDisposable
{
    /// <summary>
    /// The name "any" in `from` matches whichever state is current, so triggers 1 to 3 work
    /// everywhere, while "later" is accepted only in "plugged". That one narrow transition is what
    /// lets a test send a declared trigger that nothing takes.
    /// </summary>
    private const string ThreeStates = """
        {"format":1,"defaultState":"plugged","triggers":["1","2","3","later"],
         "states":[{"name":"plugged","loop":true,"duration":1},{"name":"charging","loop":true,"duration":1},{"name":"full","duration":1}],
         "transitions":[{"from":"any","trigger":"1","to":"plugged"},{"from":"any","trigger":"2","to":"charging"},
                        {"from":"any","trigger":"3","to":"full"},{"from":"plugged","trigger":"later","to":"full"}]}
        """;

    private readonly TestEngine engine = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// The driver is added to this object, and track paths are resolved below it: "body" is the
    /// child and "body/eyes" the grandchild.
    /// </summary>
    private readonly SceneObject figure;
    private readonly SceneObject body;

    public AnimationDriverTests()
    {
        figure = new SceneObject(engine.Runtime, "figure");
        body = figure.CreateChild("body");
        // The mesh renderer and its material give `material._Fill` tracks a target. The body
        // deliberately has no SpriteRenderer, because one test expects a sprite track on it to be
        // refused.
        body.AddComponent<MeshRenderer>().Material = new Material(Shader.MeshDefault);
        body.CreateChild("eyes").AddComponent<SpriteRenderer>();
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Seconds of clip time one frame adds at speed 1. The frame counts in the data assume it is
    /// close to 1/60, so 30 frames are about half a second.
    /// </summary>
    private float Step => engine.Runtime.Time.DeltaTime;

    [Theory]
    [InlineData("1", "plugged")]
    [InlineData("2", "charging")]
    [InlineData("3", "full")]
    public void A_trigger_moves_the_driver_to_its_state_on_the_next_frame_from_any_state(string trigger, string expected)
    {
        AnimationDriver driver = Driver(ThreeStates);
        engine.Step();
        Assert.Equal("plugged", driver.CurrentState);

        foreach (string from in new[] { "plugged", "charging", "full" })
        {
            // `Play` restarts the state even when it is already current. In the first pass
            // "plugged" has already run one frame, yet its time is expected to count from zero
            // again.
            driver.Play(from);
            engine.Step(3);
            driver.SetTrigger(trigger);
            // Setting a trigger only records it; the state may not change until the next frame.
            Assert.Equal(from, driver.CurrentState);

            engine.Step();

            Assert.Equal(expected, driver.CurrentState);
            // A transition into the state already playing does not restart it, so its time is the
            // 3 frames before the trigger plus 1. A real change starts at zero and still receives
            // the frame's own step, which leaves exactly one.
            Assert.Equal(from == expected ? 4 * Step : Step, driver.StateTime, 1e-4f);
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_trigger_no_transition_takes_is_dropped_and_does_not_fire_later()
    {
        AnimationDriver driver = Driver(ThreeStates);
        driver.Play("charging");
        driver.SetTrigger("later");
        // "charging" has no transition for "later", so this frame must use the trigger up. If it
        // stayed pending, the next frame in "plugged" would move the driver to "full".
        engine.Step();
        Assert.Equal("charging", driver.CurrentState);

        driver.Play("plugged");
        engine.Step();
        Assert.Equal("plugged", driver.CurrentState);

        driver.SetTrigger("later");
        // Resetting before the next frame withdraws the trigger, so the frame finds nothing to act
        // on.
        driver.ResetTrigger("later");
        engine.Step();
        Assert.Equal("plugged", driver.CurrentState);

        // Shows that the trigger does work from "plugged"; without this, the earlier checks would
        // also pass if "later" never fired at all.
        driver.SetTrigger("later");
        engine.Step();
        Assert.Equal("full", driver.CurrentState);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_unknown_trigger_or_state_is_one_error_line_and_changes_nothing()
    {
        AnimationDriver driver = Driver(ThreeStates);
        engine.Step();

        driver.SetTrigger("9");
        Assert.False(driver.Play("asleep"));
        engine.Step();

        Assert.Equal("plugged", driver.CurrentState);
        Assert.Single(log.ErrorsWith("Test.controller.json", "'9'"));
        Assert.Single(log.ErrorsWith("Test.controller.json", "'asleep'"));
        // The total guards against extra lines: one error for the trigger and one for the state,
        // with no repeat when the frame runs.
        Assert.Equal(2, log.Errors.Count);
    }

    [Theory]
    [InlineData("position.x", "linear", 30, 5f)]
    [InlineData("position.y", "linear", 30, 5f)]
    [InlineData("rotation", "linear", 15, 2.5f)]
    [InlineData("scale.x", "linear", 45, 7.5f)]
    [InlineData("scale.y", "linear", 30, 5f)]
    [InlineData("scale", "linear", 30, 5f)]
    [InlineData("material._Fill", "linear", 30, 5f)]
    [InlineData("rotation", "smooth", 15, 1.5625f)]
    [InlineData("rotation", "step", 45, 0f)]
    public void A_number_track_follows_its_keys_over_frame_time(string property, string curve, int frames, float expected)
    {
        // The clip runs from 0 to 10 over one second, so the value is ten times the eased time.
        // Smooth at 15 frames: t = 0.25, 0.0625 * 2.5 = 0.15625, value 1.5625. Step holds the
        // first key's 0 until the key at 1 second, so 45 frames still read 0.
        AnimationDriver driver = Driver(Clip(property, curve, loop: false));

        engine.Step(frames);

        // The fixed step need not divide a second evenly, so the expectation follows the clock.
        float t = frames * Step;
        float u = curve == "smooth" ? t * t * (3 - (2 * t)) : curve == "step" ? 0f : t;
        // Compares the row's rounded number with the formula loosely, so a wrong row is noticed;
        // the next assertion holds the driver itself to the tight tolerance.
        Assert.Equal(expected, 10f * u, 0.02f);
        Assert.Equal(10f * u, Read(property), 1e-3f);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true, 90, 0.5f)]
    [InlineData(false, 90, 1f)]
    [InlineData(true, 30, 0.5f)]
    [InlineData(false, 30, 0.5f)]
    public void A_looping_state_starts_over_and_a_non_looping_one_holds_its_end(bool loop, int frames, float expectedTime)
    {
        AnimationDriver driver = Driver(Clip("position.x", "linear", loop));

        // 90 frames are about 1.5 seconds of a one-second state. Looping wraps that to 0.5; not
        // looping clamps it to 1, where the last key's value stays in place.
        engine.Step(frames);

        Assert.Equal(expectedTime, driver.StateTime, 1e-3f);
        Assert.Equal(10f * expectedTime, body.Transform.LocalPosition.X, 1e-2f);
        // A looping state never counts as finished, however long it runs; a non-looping one does
        // once its full duration has passed.
        Assert.Equal(!loop && frames * Step >= 1f, driver.IsStateFinished);
    }

    [Theory]
    [InlineData(2f, 15, 5f)]
    [InlineData(0f, 15, 0f)]
    [InlineData(0.5f, 60, 5f)]
    public void Speed_scales_clip_time(float speed, int frames, float expected)
    {
        AnimationDriver driver = Driver(Clip("position.x", "linear", loop: false));
        // Speed multiplies the frame time: 15 frames at 2 and 60 frames at 0.5 both reach 0.5
        // seconds and the value 5, while 0 freezes the clip at its first key.
        driver.Speed = speed;

        engine.Step(frames);

        Assert.Equal(expected, body.Transform.LocalPosition.X, 1e-2f);
    }

    [Fact]
    public void Active_and_sprite_tracks_step_from_key_to_key()
    {
        AnimationDriver driver = Driver("""
            {"format":1,"defaultState":"blink","states":[{"name":"blink","duration":1,"tracks":[
              {"path":"body/eyes","property":"sprite","keys":[{"time":0,"value":"open"},{"time":0.5,"value":"shut"}]},
              {"path":"body/eyes","property":"active","keys":[{"time":0,"value":true},{"time":0.75,"value":false}]}]}]}
            """);
        var open = new Texture("open", 4, 2);
        var shut = new Texture("shut", 4, 2);
        // Sprite keys name a texture, which is looked up in this list. It has to be filled before
        // the first step, since that is when tracks are matched to their targets and misses are
        // reported.
        driver.Sprites = [open, shut];
        SceneObject eyes = body.Transform.Find("eyes")!.SceneObject;
        SpriteRenderer renderer = eyes.GetComponent<SpriteRenderer>()!;

        // The steps land between keys: 20 frames is about 0.33 s (open, active), 40 is 0.67 s
        // (past the sprite key at 0.5, before the active key at 0.75), and 50 is 0.83 s
        // (inactive).
        engine.Step(20);
        Assert.Same(open, renderer.Sprite?.Texture);
        Assert.True(eyes.ActiveSelf);

        engine.Step(20);
        Assert.Same(shut, renderer.Sprite?.Texture);
        Assert.True(eyes.ActiveSelf);

        engine.Step(10);
        Assert.False(eyes.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_track_that_cannot_play_is_one_error_line_at_the_first_frame_and_the_others_still_play()
    {
        AnimationDriver driver = Driver("""
            {"format":1,"defaultState":"move","states":[
              {"name":"move","loop":true,"duration":1,"tracks":[
                {"path":"body/tail","property":"rotation","keys":[{"time":0,"value":0},{"time":1,"value":90}]},
                {"path":"body","property":"position.x","keys":[{"time":0,"value":0},{"time":1,"value":10}]}]},
              {"name":"rest","duration":1,"tracks":[
                {"path":"body","property":"sprite","keys":[{"time":0,"value":"open"}]},
                {"path":"body/eyes","property":"sprite","keys":[{"time":0,"value":"closed"}]}]}]}
            """);

        // The first frame checks the tracks of both states, so the two faults in "rest" are
        // reported although that state is never entered.
        engine.Step();

        Assert.Equal(3, log.Errors.Count);
        Assert.Single(log.ErrorsWith("Test.controller.json", "state 'move'", "tracks[0]", "'body/tail'", "no object"));
        Assert.Single(log.ErrorsWith("Test.controller.json", "state 'rest'", "tracks[0]", "no SpriteRenderer"));
        Assert.Single(log.ErrorsWith("Test.controller.json", "state 'rest'", "tracks[1]", "no texture 'closed'"));

        // A failed track is reported once and then skipped; 29 more frames add no lines, and the
        // valid track beside it keeps moving the body.
        engine.Step(29);
        Assert.Equal(3, log.Errors.Count);
        Assert.Equal(10f * driver.StateTime, body.Transform.LocalPosition.X, 1e-3f);
    }

    private AnimationDriver Driver(string json)
    {
        var driver = figure.AddComponent<AnimationDriver>();
        // The name given here is what error lines show as "Test.controller.json".
        driver.Controller = AnimationController.Parse("Test", json);
        return driver;
    }

    /// <summary>
    /// Builds a one-state controller with a single track from 0 to 10 over one second. The `$$`
    /// prefix makes only doubled braces interpolate, so the single JSON braces stay literal.
    /// </summary>
    private static string Clip(string property, string curve, bool loop) => $$"""
        {"format":1,"defaultState":"only","states":[{"name":"only","loop":{{(loop ? "true" : "false")}},"duration":1,"tracks":[
          {"path":"body","property":"{{property}}","curve":"{{curve}}","keys":[{"time":0,"value":0},{"time":1,"value":10}]}]}]}
        """;

    /// <summary>
    /// Reads back the value the named track property writes. For "scale", one track must drive both
    /// axes; unequal axes give NaN, which fails the tolerance check instead of passing on X alone.
    /// </summary>
    private float Read(string property) => property switch
    {
        "position.x" => body.Transform.LocalPosition.X,
        "position.y" => body.Transform.LocalPosition.Y,
        "rotation" => body.Transform.LocalRotation,
        "scale.x" => body.Transform.LocalScale.X,
        "scale.y" => body.Transform.LocalScale.Y,
        "scale" => body.Transform.LocalScale.X == body.Transform.LocalScale.Y ? body.Transform.LocalScale.X : float.NaN,
        "material._Fill" => body.GetComponent<MeshRenderer>()!.Material!.GetFloat("_Fill"),
        _ => throw new ArgumentOutOfRangeException(nameof(property)),
    };
}
