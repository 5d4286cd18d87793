/*
 * Checks that malformed models and clips are refused with a RigFormatException whose message names
 * the file, the place inside it and the reason. Two tables hold the broken inputs: BrokenModels
 * changes a valid base model in place, BrokenClips builds whole clips, and one theory for each
 * table loads the result and compares the message. Separate tests cover the untouched model, bytes
 * that are not UTF-8, text that is no model at all, and a clip that loads but does not fit its
 * model.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Model;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class LoaderErrorTests
{
    /// <summary>
    /// Each row holds a label, the change that breaks the model, and the message expected after the
    /// file name. Places count from zero: in triangles 0, 1, 4 the bad index is triangles[2], since
    /// a quad has vertices 0 to 3. Sizes follow from the input: 2 keys by 3 keys need 6 forms, and
    /// a warp of 2 columns and 1 row has 3 x 2 points, so 12 numbers. Numbers are quoted as
    /// written, such as 1e39, which is valid JSON but exceeds the float range.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BrokenModels => new()
    {
        { "unknown parameter", m => Mesh(m)["bindings"] = new JsonArray(Binding(["Nope"], [[0, 1]], new JsonObject(), new JsonObject())),
            "meshes[0].bindings[0].parameters[0]: unknown parameter 'Nope'" },
        { "triangle out of range", m => Mesh(m)["triangles"] = Numbers(0, 1, 4),
            "meshes[0].triangles[2]: mesh 'Quad': index 4 is out of range (4 vertices)" },
        { "triangles not triples", m => Mesh(m)["triangles"] = Numbers(0, 1),
            "meshes[0].triangles: mesh 'Quad': triangles are index triples, found 2 indices" },
        { "grid of the wrong size", m => Mesh(m)["bindings"] = new JsonArray(Binding(["A", "B"], [[0, 1], [0, 0.5f, 1]], new JsonObject(), new JsonObject())),
            "meshes[0].bindings[0].forms: the key grid 2 x 3 needs 6 forms, found 2" },
        { "form with too few vertices", m => Mesh(m)["bindings"] = new JsonArray(Binding(["A"], [[0, 1]], new JsonObject(), new JsonObject { ["vertices"] = Numbers(0, 0) })),
            "meshes[0].bindings[0].forms[1].vertices: expected 8 numbers (one x, y pair per vertex), found 2" },
        { "keys not increasing", m => Mesh(m)["bindings"] = new JsonArray(Binding(["A"], [[1, 0]], new JsonObject(), new JsonObject())),
            "meshes[0].bindings[0].keys[0][1]: keys must increase: 0 follows 1" },
        { "four parameters", m => Mesh(m)["bindings"] = new JsonArray(Binding(["A", "B", "C", "Angle"], [[0], [0], [0], [0]], new JsonObject())),
            "meshes[0].bindings[0].parameters: a binding has 1 to 3 parameters, found 4" },
        { "uvs of the wrong count", m => Mesh(m)["uvs"] = Numbers(0, 0, 1, 1),
            "meshes[0].uvs: expected 8 numbers (one u, v pair per vertex), found 4" },
        { "non-finite number", m => ((JsonObject)m["parameters"]![0]!)["max"] = JsonNode.Parse("1e999"),
            "parameters[0].max: 1e999 is not a finite number" },
        { "number too big for a float", m => Mesh(m)["vertices"]![0] = JsonNode.Parse("1e39"),
            "meshes[0].vertices[0]: 1e39 is not a finite number" },
        { "number beyond any model's units", m => Mesh(m)["vertices"]![2] = JsonNode.Parse("-2e9"),
            "meshes[0].vertices[2]: -2e9 is too large (at most 1e9 either way)" },
        { "flat warp", m => m["deformers"] = new JsonArray(new JsonObject { ["id"] = "W", ["type"] = "warp", ["rect"] = Numbers(0, 0, 1, 0), ["columns"] = 1, ["rows"] = 1 }),
            "deformers[0].rect: deformer 'W': rect is [left, top, width, height] with a width and height of at least 0.001" },
        { "a text where a number belongs", m => Mesh(m)["vertices"]![1] = "zero",
            "meshes[0].vertices[1]: expected a number, found a text" },
        { "min above max, no default", m => m["parameters"]![0] = new JsonObject { ["id"] = "A", ["min"] = 9, ["max"] = 1.2 },
            "parameters[0]: parameter 'A': min 9 is above max 1.2" },
        { "default outside range", m => ((JsonObject)m["parameters"]![1]!)["default"] = 2,
            "parameters[1]: parameter 'B': default 2 is outside 0..1" },
        { "duplicate parameter", m => ((JsonArray)m["parameters"]!).Add(Parameter("A", 0, 1, 0)),
            "parameters[4].id: parameter 'A' is defined twice" },
        { "deformer parent after child", m => m["deformers"] = new JsonArray(
                new JsonObject { ["id"] = "Child", ["type"] = "rotation", ["parent"] = "Head" },
                new JsonObject { ["id"] = "Head", ["type"] = "rotation" }),
            "deformers[0].parent: parent 'Head' of deformer 'Child' is unknown or comes after it (parents come first)" },
        { "unknown deformer type", m => m["deformers"] = new JsonArray(new JsonObject { ["id"] = "D", ["type"] = "bone" }),
            "deformers[0].type: deformer 'D': type 'bone' is neither 'rotation' nor 'warp'" },
        { "warp points of the wrong count", m => m["deformers"] = new JsonArray(new JsonObject
            {
                ["id"] = "W", ["type"] = "warp", ["rect"] = Numbers(0, 0, 1, 1), ["columns"] = 2, ["rows"] = 1, ["points"] = Numbers(0, 0, 1, 1),
            }),
            "deformers[0].points: expected 12 numbers ((2 + 1) x (1 + 1) points), found 4" },
        { "mesh under unknown deformer", m => Mesh(m)["parent"] = "Ghost",
            "meshes[0].parent: unknown deformer 'Ghost'" },
        { "unknown mask", m => Mesh(m)["masks"] = Texts("Ghost"),
            "meshes[0].masks[0]: unknown mask mesh 'Ghost'" },
        { "texture outside the model's folder", m => Mesh(m)["texture"] = "../secret.png",
            "meshes[0].texture: mesh 'Quad': texture '../secret.png' is not a plain file name beside the model" },
        { "opacity above one", m => Mesh(m)["opacity"] = 1.5,
            "meshes[0].opacity: 1.5 is outside 0..1" },
        { "no meshes", m => m.Remove("meshes"),
            "'meshes' is missing" },
        { "unsupported format", m => m["format"] = 2,
            "format: format 2 is not supported (only 1)" },
        { "physics output segment out of range", m => m["physics"] = new JsonArray(new JsonObject
            {
                ["id"] = "Hair",
                ["segments"] = new JsonArray(new JsonObject { ["length"] = 10 }),
                ["inputs"] = new JsonArray(new JsonObject { ["parameter"] = "Angle", ["kind"] = "angle" }),
                ["outputs"] = new JsonArray(new JsonObject { ["parameter"] = "A", ["segment"] = 3 }),
            }),
            "physics[0].outputs[0]: physics chain 'Hair': segment 3 is out of range (1 segments)" },
        { "hit area on unknown mesh", m => m["hitAreas"] = new JsonArray(new JsonObject { ["id"] = "Head", ["mesh"] = "Ghost" }),
            "hitAreas[0].mesh: unknown mesh 'Ghost'" },
        { "blink on unknown parameter", m => m["procedural"] = new JsonObject { ["blink"] = new JsonObject { ["parameters"] = Texts("EyeOpen") } },
            "procedural.blink.parameters[0]: unknown parameter 'EyeOpen'" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void BrokenModelIsRefusedWithFileAndPlace(string what, Action<JsonObject> breakIt, string expected)
    {
        // The change edits the model in place, so every row starts from a new base model and
        // carries only its own flaw.
        JsonObject model = BaseModel();
        breakIt(model);
        var error = Assert.Throws<RigFormatException>(() => Load(model, "huxi.model.json"));
        // The whole message is compared, so rewording an error in the loader means updating its
        // row. Assert.True is used instead of Assert.Equal so that the failure text can include
        // the row's label.
        Assert.True(error.Message == "huxi.model.json: " + expected, $"{what}: got \"{error.Message}\"");
    }

    [Fact]
    public void UntouchedModelLoads()
    {
        // This is the control for the table above: were the base model itself refused, the rows
        // would not be testing their own flaw. The name is the file name without .model.json.
        RigModel model = Load(BaseModel(), "huxi.model.json");
        Assert.Equal("huxi", model.Name);
        // Other expectations lean on these counts. The duplicate parameter row appends a fifth
        // entry and so expects parameters[4], and the triangle row needs index 4 to be the first
        // one past the quad's vertices.
        Assert.Equal(4, model.Parameters.Count);
        Assert.Equal(3, model.FindParameter("Angle"));
        Assert.Equal(4, model.Meshes[0].VertexCount);
    }

    [Fact]
    public void A_text_whose_bytes_are_not_UTF8_is_refused_with_its_place()
    {
        // The accent is put in after serialising, because the default JSON writer would escape it
        // to plain ASCII and leave no byte to damage. The search text has no spaces, which matches
        // the compact form ToJsonString writes by default.
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(BaseModel().ToJsonString().Replace("\"id\":\"A\"", "\"id\":\"A\u00e9\"", StringComparison.Ordinal));
        // In UTF-8 the accented letter is the two bytes C3 A9, so this finds the first of them. If
        // the replacement had matched nothing, the index would be -1 and the next line would
        // throw.
        int accent = Array.IndexOf(bytes, (byte)0xC3);
        // The byte FF cannot occur in UTF-8. It sits inside a quoted text, so the JSON structure
        // around it stays intact and the error can still name the field.
        bytes[accent] = 0xFF;

        // The reader is called with raw bytes, since a string re-encoded as UTF-8 could not carry
        // the damaged byte.
        var error = Assert.Throws<RigFormatException>(() => Wallmate.Rig.Loading.RigModelReader.Read(bytes, "huxi.model.json"));
        Assert.Equal("huxi.model.json: parameters[0].id: a text that is not UTF-8", error.Message);
    }

    [Theory]
    [InlineData("{\"format\":1,", "huxi.model.json: not valid JSON (line 1, ")]
    [InlineData("{\"format\":1,\n\"parameters\": [}", "huxi.model.json: not valid JSON (line 2, ")]
    [InlineData("[]", "huxi.model.json: expected an object, found an array")]
    [InlineData("", "huxi.model.json: not valid JSON (line 1, ")]
    public void TextThatIsNoModelIsRefused(string json, string expected)
    {
        var error = Assert.Throws<RigFormatException>(() => Load(json, "huxi.model.json"));
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows hold a function that builds the broken clip, since most flaws are arguments to Clip or
    /// Curve and the others need an edit afterwards. Curve takes time and value pairs after the
    /// segment kind, so 0, 0, 1, 1, 1, 0 means keys at 0, 1 and 1, and the third, keys[2], fails to
    /// increase. The range 0..2 in a message is the clip's own duration.
    /// </summary>
    public static TheoryData<string, Func<JsonObject>, string> BrokenClips => new()
    {
        { "key times not increasing", () => Clip(2, Curve("A", "linear", 0, 0, 1, 1, 1, 0)),
            "curves[0].keys[2].time: key times must increase: 1 follows 1" },
        { "key after the end", () => Clip(2, Curve("A", "linear", 0, 0, 3, 1)),
            "curves[0].keys[1].time: 3 is outside 0..2" },
        { "unknown segment", () => Clip(2, Curve("A", "cubic", 0, 0, 1, 1)),
            "curves[0].keys[1].segment: segment 'cubic' is not linear, bezier or stepped" },
        { "bezier without handles", () => Clip(2, Curve("A", "bezier", 0, 0, 1, 1)),
            "curves[0].keys[1]: 'handles' is missing" },
        { "bezier handle outside the segment", () =>
            {
                JsonObject clip = Clip(2, Curve("A", "bezier", 0, 0, 1, 1));
                // The first handle, at time 0.2, is within the segment from 0 to 1; the second, at
                // 1.5, lies past its end and causes the refusal.
                clip["curves"]![0]!["keys"]![1]!["handles"] = Numbers(0.2f, 0, 1.5f, 1);
                return clip;
            },
            "curves[0].keys[1].handles: handle times must lie within 0..1" },
        { "no keys", () => Clip(2, Curve("A", "linear")),
            "curves[0].keys: curve 'A' has no keys" },
        { "unknown target kind", () =>
            {
                JsonObject clip = Clip(2, Curve("A", "linear", 0, 0));
                // The curve is otherwise valid, so the target kind is the only thing left to
                // refuse.
                clip["curves"]![0]!["target"] = "bone";
                return clip;
            },
            "curves[0].target: target 'bone' is neither 'parameter' nor 'partOpacity'" },
        { "zero duration", () => Clip(0, Curve("A", "linear", 0, 0)),
            "duration: 0 is outside 0.001..3600" },
        { "negative fade", () =>
            {
                JsonObject clip = Clip(1, Curve("A", "linear", 0, 0));
                clip["fadeIn"] = -1;
                return clip;
            },
            "fadeIn: -1 is outside 0..3600" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void BrokenClipIsRefusedWithFileAndPlace(string what, Func<JsonObject> make, string expected)
    {
        // The clip is also built inside the lambda, but an exception of another type from the
        // builder would fail the assert and not pass as a refusal.
        var error = Assert.Throws<RigFormatException>(() => LoadClip(make(), "huxi.motion.json"));
        Assert.True(error.Message == "huxi.motion.json: " + expected, $"{what}: got \"{error.Message}\"");
    }

    [Fact]
    public void ClipTargetingAParameterTheModelLacksIsRefusedWhenBound()
    {
        // Loading succeeds because a clip is read without a model, so nothing can yet tell that
        // ParamFoo is unknown. The first three curves target parameters the base model has, which
        // makes the bad one curves[3] and shows that the message gives its real index.
        var clip = LoadClip(Clip(2, Curve("A", "linear", 0, 0), Curve("B", "linear", 0, 0), Curve("C", "linear", 0, 0), Curve("ParamFoo", "linear", 0, 0)), "huxi.motion.json");
        RigModel model = Load(BaseModel());

        // Bind is where curve targets are matched to a model's parameters, so the mismatch
        // surfaces here. The error still names the clip's file, not the model's.
        var error = Assert.Throws<RigFormatException>(() => clip.Bind(model));

        Assert.StartsWith("huxi.motion.json: curves[3] targets unknown parameter 'ParamFoo'", error.Message, StringComparison.Ordinal);
    }
}
