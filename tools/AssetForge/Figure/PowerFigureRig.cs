/*
 * Builds two JSON texts: a tree of named objects with positions and sprite renderers, and the
 * looping animation states that drive it. TemplateJson nests the objects through Node, whose
 * callbacks write the children in place, while ControllerJson hands each state's tracks to State,
 * which writes them through TrackJson. The two are tied together by strings alone: tracks address
 * objects by path, such as "figure/body/bolt", so renaming or moving a node means changing the
 * paths in the pose table and the tracks as well. Both texts come back from Write as strings;
 * nothing here touches the disk.
 */
using System.Text;
using System.Text.Json;
using static Wallmate.Tools.AssetForge.Figure.PowerFigurePictures;

namespace Wallmate.Tools.AssetForge.Figure;

/// <summary>
/// Puts the charging figure together: the object template (parts placed as children, an animation driver
/// on the root) and its controller with the states "plugged", "charging" and "full", which the triggers
/// "1", "2" and "3" select from any state.
/// </summary>
internal static class PowerFigureRig
{
    public const string TemplateName = "Power_cd";

    /// <summary>Not "Power_cd": the bundle builder names a bundle after its file's kind folder and name, so two assets both named Power_cd in Model would clash.</summary>
    public const string ControllerName = "Power_cd_driver";

    /// <summary>
    /// The order matters: index 0 is the default state, and the index also yields the trigger
    /// number and picks the duration and tracks in ControllerJson.
    /// </summary>
    public static readonly string[] States = ["plugged", "charging", "full"];

    /// <summary>
    /// Both prefixes end in a dot because AssetRef appends the asset name directly, giving for
    /// instance "BundleRes.Model.Power_cd_driver".
    /// </summary>
    private const string ModelBundle = "BundleRes.Model.";
    private const string TextureBundle = "BundleRes.Texture.";

    /// <summary>The figure stands on its root: the "figure" object sits at the bottom of the body, so it leans and squashes from its feet.</summary>
    private const double BaseY = -BodyHeight / 2.0 / PixelsPerUnit;

    /// <summary>
    /// Subtracting a row from half the body height turns a distance measured down from the top of
    /// the picture into one measured up from the body's centre. The result is the bottom of the
    /// window, raised by 8 pixels, where the bar has its foot.
    /// </summary>
    private const double LevelY = ((BodyHeight / 2.0) - (WindowCentreY + WindowHalfHeight - 8)) / PixelsPerUnit;

    /// <summary>The resting value of every property some state animates, so each state starts from the same pose.</summary>
    private static readonly (string Path, string Property, object Value)[] Pose =
    [
        ("figure", "rotation", 0.0),
        ("figure", "position.y", BaseY),
        ("figure", "scale.x", 1.0),
        ("figure", "scale.y", 1.0),
        ("figure/body", "sprite", Body),
        ("figure/body/cap", "sprite", Cap),
        ("figure/body/level/bar", "sprite", Level),
        ("figure/body/level", "scale.y", 1.0),
        ("figure/body/bolt", "sprite", Bolt),
        ("figure/body/bolt", "scale", 1.0),
        ("figure/body/eyes", "sprite", Eyes),
        ("figure/body/eyes", "scale.y", 1.0),
    ];

    public static string TemplateJson()
    {
        return Write(w =>
        {
            w.WriteNumber("format", 1);
            w.WriteStartObject("root");
            w.WriteString("name", TemplateName);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "AnimationDriver");
            w.WriteStartObject("fields");
            w.WritePropertyName("Controller");
            AssetRef(w, ModelBundle, ControllerName);
            w.WriteStartArray("Sprites");
            // Sprite tracks in the controller carry bare part names; this array is where those
            // parts get their full asset references, bundle included.
            foreach (string part in Names)
            {
                AssetRef(w, TextureBundle, part);
            }

            w.WriteEndArray();
            w.WriteNumber("SpritePixelsPerUnit", PixelsPerUnit);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("children");
            // The two offsets cancel out: "figure" goes down by half the body height and "body"
            // comes back up by the same amount. With a body 2 units high they would be -1 and +1,
            // leaving the body centred on the root while rotation and scale on "figure" still act
            // about its foot.
            Node(w, "figure", 0, BaseY, null, () =>
                Node(w, "body", 0, -BaseY, 1, () =>
                {
                    Node(w, "cap", 0, (BodyHeight / 2.0 / PixelsPerUnit) + 0.16, 0, null);
                    // "level" draws nothing and serves as the pivot for scaling. The bar's centre
                    // sits half its height above it, so at scale.y 0.2 both that offset and the
                    // bar's half height shrink to a fifth, and the lower edge stays put.
                    Node(w, "level", 0, LevelY, null, () => Node(w, "bar", 0, LevelHeight / 2.0 / PixelsPerUnit, 2, null));
                    Node(w, "bolt", 0, ((BodyHeight / 2.0) - WindowCentreY) / PixelsPerUnit, 3, null);
                    Node(w, "eyes", 0, ((BodyHeight / 2.0) - EyesY) / PixelsPerUnit, 3, null);
                }));
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public static string ControllerJson()
    {
        return Write(w =>
        {
            w.WriteNumber("format", 1);
            w.WriteString("defaultState", States[0]);
            w.WriteStartArray("triggers");
            for (int i = 0; i < States.Length; i++)
            {
                w.WriteStringValue(Trigger(i));
            }

            w.WriteEndArray();
            w.WriteStartArray("states");
            // Each duration has to reach the last key of its state's tracks, here 2.4, 2.0 and 1.2
            // seconds. Because the states loop, most moving tracks end on the value they began
            // with; the charging bar instead drops from 1.0 back to 0.08 to start filling again.
            State(w, States[0], 2.4, Plugged());
            State(w, States[1], 2.0, Charging());
            State(w, States[2], 1.2, Full());
            w.WriteEndArray();
            w.WriteStartArray("transitions");
            // One transition for each state, all from "any", so a trigger works whichever state is
            // playing: "1" leads to "plugged", "3" to "full".
            for (int i = 0; i < States.Length; i++)
            {
                w.WriteStartObject();
                w.WriteString("from", "any");
                w.WriteString("trigger", Trigger(i));
                w.WriteString("to", States[i]);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    /// <summary>The host names the charging states by number: 1 plugged, 2 charging, 3 full.</summary>
    public static string Trigger(int stateIndex) => (stateIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Just plugged in: a low bar, a gentle side-to-side wobble and a blink.</summary>
    private static List<Track> Plugged() =>
    [
        new("figure", "rotation", "smooth", [(0, 0.0), (0.6, 3.5), (1.2, 0.0), (1.8, -3.5), (2.4, 0.0)]),
        new("figure/body/level", "scale.y", null, [(0, 0.2)]),
        new("figure/body/eyes", "scale.y", null, [(0, 1.0), (1.9, 1.0), (1.98, 0.1), (2.06, 1.0)]),
    ];

    /// <summary>The bar fills from the bottom, holds a moment at the top and starts again; the bolt pulses and glows.</summary>
    private static List<Track> Charging() =>
    [
        new("figure/body/level", "scale.y", null, [(0, 0.08), (1.7, 1.0), (2.0, 1.0)]),
        new("figure/body/bolt", "scale", "smooth", [(0, 1.0), (0.5, 1.18), (1.0, 1.0), (1.5, 1.18), (2.0, 1.0)]),
        new("figure/body/bolt", "sprite", null, [(0, Bolt), (0.3, BoltGlow), (0.7, Bolt), (1.3, BoltGlow), (1.7, Bolt)]),
    ];

    /// <summary>Full: a happy hop with smiling eyes, squashing on landing and stretching on take-off.</summary>
    private static List<Track> Full()
    {
        const double Air = 0.9, Height = 0.4;
        var hop = new List<(double, object)>();
        // Samples the parabola 4u(1-u) at nine evenly spaced points. It is 0 at both ends and 1 in
        // the middle, so k = 4 gives BaseY + 0.4 at 0.45 s, k = 2 gives BaseY + 0.3 at 0.225 s,
        // and k = 8 is back at BaseY at 0.9 s.
        for (int k = 0; k <= 8; k++)
        {
            double u = k / 8.0;
            hop.Add((Air * u, BaseY + (Height * 4 * u * (1 - u))));
        }

        // Keeps the figure on the ground from 0.9 to 1.2 s, the time in which the scale tracks
        // squash it and bring it back to their opening values.
        hop.Add((1.2, BaseY));
        return
        [
            new("figure", "position.y", null, hop),
            new("figure", "scale.x", "smooth", [(0, 1.1), (0.12, 0.95), (0.45, 1.0), (Air, 1.0), (1.0, 1.14), (1.2, 1.1)]),
            new("figure", "scale.y", "smooth", [(0, 0.9), (0.12, 1.06), (0.45, 1.0), (Air, 1.0), (1.0, 0.86), (1.2, 0.9)]),
            new("figure/body/level", "scale.y", null, [(0, 1.0)]),
            new("figure/body/bolt", "sprite", null, [(0, BoltGlow)]),
            new("figure/body/eyes", "sprite", null, [(0, EyesHappy)]),
        ];
    }

    private static void State(Utf8JsonWriter w, string name, double duration, List<Track> tracks)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteBoolean("loop", true);
        w.WriteNumber("duration", duration);
        w.WriteStartArray("tracks");
        // Writes a one-key resting track for everything this state leaves alone, so nothing
        // lingers from the state before. Of the 12 pose entries "charging" animates three, which
        // makes nine resting tracks and three of its own. A newly animated property needs an entry
        // in Pose, or the other states will not reset it.
        foreach ((string path, string property, object value) in Pose)
        {
            // Path and property must both match exactly; a different spelling would leave the
            // resting track in place beside the animated one.
            if (!tracks.Any(t => t.Path == path && t.Property == property))
            {
                TrackJson(w, new Track(path, property, null, [(0, value)]));
            }
        }

        foreach (Track track in tracks)
        {
            TrackJson(w, track);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void TrackJson(Utf8JsonWriter w, Track track)
    {
        w.WriteStartObject();
        w.WriteString("path", track.Path);
        w.WriteString("property", track.Property);
        if (track.Curve is not null)
        {
            w.WriteString("curve", track.Curve);
        }

        w.WriteStartArray("keys");
        // Keys are written in list order without sorting, so the track lists must already run
        // forward in time.
        foreach ((double time, object value) in track.Keys)
        {
            w.WriteStartObject();
            w.WriteNumber("time", Round(time));
            w.WritePropertyName("value");
            // Sprite names are the string values; anything else must be convertible to a number,
            // and is rounded before it is written.
            if (value is string text)
            {
                w.WriteStringValue(text);
            }
            else
            {
                w.WriteNumberValue(Round(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)));
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one object of the tree. The children callback runs between the opening and closing of
    /// the array, so it must write only complete objects.
    /// </summary>
    private static void Node(Utf8JsonWriter w, string name, double x, double y, int? sortingOrder, Action? children)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartObject("transform");
        w.WriteStartObject("position");
        w.WriteNumber("x", Round(x));
        w.WriteNumber("y", Round(y));
        w.WriteNumber("z", 0);
        w.WriteEndObject();
        w.WriteEndObject();
        // Tests for null rather than zero: the cap's order 0 still gets a renderer, while "figure"
        // and "level" pass null and get none.
        if (sortingOrder is { } order)
        {
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "SpriteRenderer");
            w.WriteStartObject("fields");
            w.WriteNumber("SortingOrder", order);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
        }

        if (children is not null)
        {
            w.WriteStartArray("children");
            children();
            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    private static void AssetRef(Utf8JsonWriter w, string bundlePrefix, string name)
    {
        w.WriteStartObject();
        w.WriteString("$asset", name);
        w.WriteString("$bundle", bundlePrefix + name);
        w.WriteEndObject();
    }

    /// <summary>Four decimals are finer than a pixel; rounding keeps sums such as 1.9 + 0.16 from printing as 2.0599999999999996.</summary>
    private static double Round(double value) => Math.Round(value, 4, MidpointRounding.ToEven) + 0.0;

    /// <summary>
    /// Supplies the outermost braces, so the callback writes only the properties inside them. The
    /// fixed newline keeps the text the same on every platform.
    /// </summary>
    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the stream is read, since disposing the writer flushes
        // what it still buffers.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Value holds either a sprite name or a boxed number, and a null Curve leaves the "curve"
    /// property out of the JSON.
    /// </summary>
    private sealed record Track(string Path, string Property, string? Curve, List<(double Time, object Value)> Keys);
}
