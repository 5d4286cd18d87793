using System.Text;
using System.Text.Json.Nodes;
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;

namespace Wallmate.Testing;

/// <summary>Model and clip files written as JSON trees, so a test states only what it changes.</summary>
public static class RigJson
{
    /// <summary>
    /// A valid small model: parameters A, B, C (0..1, default 0) and Angle (-30..30); one part; a unit
    /// quad mesh "Quad" at the origin with no parent.
    /// </summary>
    public static JsonObject BaseModel() => new()
    {
        ["format"] = 1,
        ["parameters"] = new JsonArray(
            Parameter("A", 0, 1, 0),
            Parameter("B", 0, 1, 0),
            Parameter("C", 0, 1, 0),
            Parameter("Angle", -30, 30, 0)),
        ["parts"] = new JsonArray(new JsonObject { ["id"] = "Body", ["opacity"] = 1 }),
        ["meshes"] = new JsonArray(Quad("Quad", 0, 0, 1)),
    };

    public static JsonObject Parameter(string id, float min, float max, float value) =>
        new() { ["id"] = id, ["min"] = min, ["max"] = max, ["default"] = value };

    /// <summary>A square of side <paramref name="size"/> with its top-left corner at (x, y): vertices 0 (x,y), 1 (x+s,y), 2 (x+s,y+s), 3 (x,y+s).</summary>
    public static JsonObject Quad(string id, float x, float y, float size) => new()
    {
        ["id"] = id,
        ["texture"] = "body.png",
        ["drawOrder"] = 0,
        ["vertices"] = Numbers(x, y, x + size, y, x + size, y + size, x, y + size),
        ["uvs"] = Numbers(0, 0, 1, 0, 1, 1, 0, 1),
        ["triangles"] = Numbers(0, 1, 2, 0, 2, 3),
    };

    public static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    public static JsonArray Texts(params string[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    public static JsonObject Binding(string[] parameters, float[][] keys, params JsonObject[] forms) => new()
    {
        ["parameters"] = Texts(parameters),
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode?)Numbers(k)).ToArray()),
        ["forms"] = new JsonArray(forms.Select(f => (JsonNode?)f).ToArray()),
    };

    public static JsonObject Mesh(JsonObject model, int index = 0) => (JsonObject)model["meshes"]![index]!;

    public static RigModel Load(JsonObject model, string file = "test.model.json") =>
        RigModelReader.Read(Encoding.UTF8.GetBytes(model.ToJsonString()), file);

    public static RigModel Load(string json, string file = "test.model.json") =>
        RigModelReader.Read(Encoding.UTF8.GetBytes(json), file);

    public static JsonObject Clip(float duration, params JsonObject[] curves) => new()
    {
        ["format"] = 1,
        ["duration"] = duration,
        ["curves"] = new JsonArray(curves.Select(c => (JsonNode?)c).ToArray()),
    };

    /// <summary>A parameter curve through (time, value) pairs, each segment linear unless <paramref name="segment"/> says otherwise.</summary>
    public static JsonObject Curve(string id, string segment, params float[] timeValue)
    {
        var keys = new JsonArray();
        for (int i = 0; i < timeValue.Length; i += 2)
        {
            var key = new JsonObject { ["time"] = timeValue[i], ["value"] = timeValue[i + 1] };
            if (i > 0 && segment != "linear")
            {
                key["segment"] = segment;
            }

            keys.Add(key);
        }

        return new JsonObject { ["target"] = "parameter", ["id"] = id, ["keys"] = keys };
    }

    public static MotionClip LoadClip(JsonObject clip, string file = "test.motion.json") =>
        MotionClipReader.Read(Encoding.UTF8.GetBytes(clip.ToJsonString()), file);
}
