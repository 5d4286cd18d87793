/*
 * Checks how controller JSON is parsed: broken documents must be refused with an error that points
 * at the faulty place, and a good one must come out with its parts in order. The broken cases are
 * rows of a JSON text and a fragment expected in the message, mostly built by wrapping one bad
 * track or transition in an otherwise valid document. A last test covers finding and decoding the
 * asset type through a registry.
 */
using Wallmate.Engine.Animation;
using Wallmate.Engine.Assets;

namespace Wallmate.Engine.Tests.Animation;

public sealed class ControllerLoadTests
{
    /// <summary>
    /// Valid on its own, so rows that use it can fail only for the fault placed around it.
    /// </summary>
    private const string GoodState = """{"name":"idle","loop":true,"duration":1,"tracks":[]}""";

    /// <summary>
    /// Each row holds one fault and a piece of the message that locates it, by JSON path and
    /// zero-based index, such as `tracks[0].keys[1].time` for a second key at 0.2 after a first at
    /// 0.5. A state may not be called "any", since transitions use that word to match every state.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{"format":1,"defaultState":"idle","states":[""", "not valid JSON" },
        { """{"format":1,"defaultState":"idle","states":"idle"}""", "states" },
        { """{"defaultState":"idle","states":[""" + GoodState + "]}", "'format' is missing" },
        { """[1]""", "expected an object, found an array" },
        { """{"format":2,"defaultState":"idle","states":[""" + GoodState + "]}", "format: format 2" },
        { """{"format":1,"defaultState":"idle","states":[]}""", "states: a controller needs at least one state" },
        { """{"format":1,"defaultState":"busy","states":[""" + GoodState + "]}", "defaultState: no state is named 'busy'" },
        { """{"format":1,"defaultState":"idle","states":[""" + GoodState + "," + GoodState + "]}", "states[1] 'idle': another state" },
        { """{"format":1,"defaultState":"any","states":[{"name":"any","duration":1}]}""", "states[0] 'any'" },
        { """{"format":1,"defaultState":"idle","states":[{"name":"idle","duration":0}]}""", "states[0] 'idle'.duration" },
        { Track("""{"path":"a//b","property":"rotation","keys":[{"time":0,"value":1}]}"""), "tracks[0].path: 'a//b'" },
        { Track("""{"path":"a","property":"colour","keys":[{"time":0,"value":1}]}"""), "tracks[0].property: 'colour'" },
        { Track("""{"path":"a","property":"rotation","curve":"bouncy","keys":[{"time":0,"value":1}]}"""), "tracks[0].curve" },
        { Track("""{"path":"a","property":"rotation","keys":[]}"""), "tracks[0].keys: a track needs at least one key" },
        { Track("""{"path":"a","property":"rotation","keys":[{"time":0.5,"value":1},{"time":0.2,"value":2}]}"""), "tracks[0].keys[1].time" },
        { Track("""{"path":"a","property":"rotation","keys":[{"time":3,"value":1}]}"""), "tracks[0].keys[0].time: 3 is outside" },
        { Track("""{"path":"a","property":"rotation","keys":[{"time":0,"value":"high"}]}"""), "tracks[0].keys[0].value" },
        { Track("""{"path":"a","property":"active","keys":[{"time":0,"value":1}]}"""), "tracks[0].keys[0].value: an active key" },
        { Track("""{"path":"a","property":"sprite","keys":[{"time":0,"value":2}]}"""), "tracks[0].keys[0].value: a sprite key" },
        { Transition("""{"from":"idle","trigger":"go","to":"nowhere"}"""), "transitions[0].to: no state is named 'nowhere'" },
        { Transition("""{"from":"somewhere","trigger":"go","to":"idle"}"""), "transitions[0].from: no state is named 'somewhere'" },
        { Transition("""{"from":"any","trigger":"jump","to":"idle"}"""), "transitions[0].trigger: 'jump'" },
        { """{"format":1,"defaultState":"idle","triggers":["go","go"],"states":[""" + GoodState + "]}", "triggers[1]: the trigger 'go' is listed twice" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_controller_is_refused_naming_the_file_and_the_place(string json, string place)
    {
        // "Broken" is the bare asset name; the parser adds the ".controller.json" extension in its
        // message.
        var e = Assert.Throws<InvalidDataException>(() => AnimationController.Parse("Broken", json));

        Assert.Contains("'Broken.controller.json'", e.Message, StringComparison.Ordinal);
        Assert.Contains(place, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_controller_reads_its_states_triggers_and_transitions_in_order()
    {
        // The default is the second state, so taking the first one would be caught. State "a"
        // leaves out `loop` and "b" leaves out `tracks`, which makes both optional.
        AnimationController controller = AnimationController.Parse("Good", """
            {"format":1,"defaultState":"b","triggers":["x","y"],
             "states":[{"name":"a","duration":2,"tracks":[{"path":"p/q","property":"material._Fill","curve":"step","keys":[{"time":0,"value":1},{"time":2,"value":3}]}]},
                       {"name":"b","loop":true,"duration":1}],
             "transitions":[{"from":"a","trigger":"x","to":"b"},{"from":"any","trigger":"y","to":"a"}]}
            """);

        Assert.Equal("b", controller.DefaultState.Name);
        Assert.Equal(["a", "b"], controller.States.Select(s => s.Name));
        Assert.Equal(["x", "y"], controller.Triggers);
        // "any" is stored as a null source state, not as text, so code that walks the transitions
        // must treat null as matching every state.
        Assert.Equal([new AnimationTransition("a", "x", "b"), new AnimationTransition(null, "y", "a")], controller.Transitions);
        AnimationTrack track = controller.FindState("a")!.Tracks[0];
        // The property text "material._Fill" is split in two: the kind becomes `MaterialFloat` and
        // the rest, "_Fill", is kept as the material property's name.
        Assert.Equal(("p/q", AnimatedProperty.MaterialFloat, "_Fill", KeyCurve.Step), (track.Path, track.Property, track.MaterialProperty, track.Curve));
        Assert.False(controller.FindState("a")!.Loop);
        Assert.True(controller.FindState("b")!.Loop);
    }

    [Fact]
    public void The_type_is_found_by_its_extension_and_decodes_through_the_registry()
    {
        AssetTypeRegistry registry = AssetTypeRegistry.WithBuiltIns();
        AnimationAssets.Register(registry);
        // Registering again is intended: it must neither throw nor add a second entry, which the
        // single-match check below confirms.
        AnimationAssets.Register(registry);

        // The two-part extension must win over the plain ".json" one and be removed whole, along
        // with the folder, leaving "Power" rather than "Power.controller". A plain "Power.json"
        // still belongs to the text type.
        AssetType? type = registry.FindByFileName("Model/Power.controller.json", out string name);
        Assert.Equal(AnimationAssets.ControllerType, type?.Name);
        Assert.Equal("Power", name);
        Assert.Equal(AssetTypeRegistry.TextType, registry.FindByFileName("Power.json", out _)?.Name);
        Assert.Single(registry.Types, t => t.Name == AnimationAssets.ControllerType);

        // `Decode` gets raw bytes and the name separately, and the controller takes its name from
        // that argument because the JSON holds none.
        object decoded = type!.Decode("""{"format":1,"defaultState":"idle","states":[{"name":"idle","duration":1}]}"""u8.ToArray(), name);
        Assert.Equal("Power", Assert.IsType<AnimationController>(decoded).Name);
    }

    /// <summary>
    /// Wraps one track in a valid state, so the fault is found at `tracks[0]`. The state lasts 1
    /// second, which is what puts a key at time 3 out of range.
    /// </summary>
    private static string Track(string track) =>
        """{"format":1,"defaultState":"idle","states":[{"name":"idle","duration":1,"tracks":[""" + track + "]}]}";

    /// <summary>
    /// Wraps one transition in a controller that knows only the state "idle" and the trigger "go",
    /// so any other name in it is the fault under test.
    /// </summary>
    private static string Transition(string transition) =>
        """{"format":1,"defaultState":"idle","triggers":["go"],"states":[""" + GoodState + """],"transitions":[""" + transition + "]}";
}
