using System.Globalization;
using System.Text;
using System.Text.Json;
using Wallmate.Rig.Model;

namespace Wallmate.Tools.AssetForge.Character;

/// <summary>
/// The character's object template: the rig, its motion and gaze controllers, an animation driver and a touch area per hit
/// area (a polygon collider with the area's touch tag), in world units the rig renderer draws at.
/// </summary>
internal static class CharacterTemplate
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Each hit area of the model and the touch tag its area reports, in the order their touch areas are enabled (a later one is on top).</summary>
    public static readonly (string HitArea, string Tag)[] Areas =
    [
        ("Head", "头部"),
        ("Chest", "胸部"),
        ("Belly", "腹部"),
        ("Thigh", "大腿"),

        // Last, so on top: the arms hang in front of the chest and the belly, and a tap on them is theirs.
        ("Arm", "手臂"),
        ("ArmL", "手臂"),
    ];

    public static byte[] Write(RigModel model)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("root");
            w.WriteString("name", Zivra.Name);
            w.WriteStartArray("components");
            Component(w, "RigModelComponent", () =>
            {
                w.WriteStartObject("Model");
                w.WriteString("$asset", Zivra.RigName);
                w.WriteString("$bundle", "BundleRes.Model." + Zivra.RigName);
                w.WriteEndObject();
            });
            Component(w, "RigRenderer", () => w.WriteNumber("PixelsPerUnit", PixelsPerUnit));
            Component(w, "MotionController", null);
            Component(w, "GazeController", null);

            // The motion requests play rig clips only on a character that has an animation driver.
            Component(w, "AnimationDriver", null);
            w.WriteEndArray();
            w.WriteStartArray("children");
            foreach ((string area, string tag) in Areas)
            {
                int index = model.FindHitArea(area);
                IReadOnlyList<float> polygon = index >= 0 ? model.HitAreas[index].Polygon : [];
                if (polygon.Count < 6)
                {
                    throw new InvalidDataException($"the character model has no polygon hit area '{area}'");
                }

                w.WriteStartObject();
                w.WriteString("name", area);
                w.WriteStartArray("components");
                Component(w, "PolygonCollider", () =>
                {
                    w.WriteStartArray("Points");
                    for (int i = 0; i + 1 < polygon.Count; i += 2)
                    {
                        // Model space runs y down in pixels; the world runs y up in units.
                        w.WriteStartArray();
                        w.WriteNumberValue(Math.Round(polygon[i] / PixelsPerUnit, 4));
                        w.WriteNumberValue(Math.Round(-polygon[i + 1] / PixelsPerUnit, 4));
                        w.WriteEndArray();
                    }

                    w.WriteEndArray();
                });
                Component(w, "ModleTrigger", () => w.WriteString("triggerTag", tag));
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return [.. buffer.ToArray(), (byte)'\n'];
    }

    private static void Component(Utf8JsonWriter w, string type, Action? fields)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        if (fields is not null)
        {
            w.WriteStartObject("fields");
            fields();
            w.WriteEndObject();
        }

        w.WriteEndObject();
    }
}
