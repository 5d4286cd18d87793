/*
 * Reads the physics chains and the blink, breath, gaze and lip sync settings of a model, all of
 * which refer to parameters. Both methods run after the parameters have been read, because
 * context.Parameter turns an id into an index and refuses unknown ones. Both sections may be
 * missing: no 'physics' gives an empty array, no 'procedural' gives ProceduralSettings.None.
 * Numbers left out take the defaults written in the calls, where FloatIn's arguments are name,
 * default, lowest and highest value.
 */
using Wallmate.Engine.Json;
using Wallmate.Rig.Model;

namespace Wallmate.Rig.Loading;

public static partial class RigModelReader
{
    internal const int MaxPhysicsSegments = 16;

    private static PhysicsChainDefinition[] ReadPhysics(JsonCursor root, ModelContext context)
    {
        var list = new List<PhysicsChainDefinition>();
        // Chain ids need only be unique among themselves; no other section read here refers to a
        // chain, so the map stays local.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonCursor item in OptionalItems(root, "physics"))
        {
            string id = context.NewId(item, "physics chain", seen);
            JsonCursor segmentsNode = item.Child("segments");
            // ToArray runs the lazy query at once, so bad segments are refused here and the
            // outputs below can rely on a checked count.
            var segments = segmentsNode.Items().Select(s => new PhysicsSegment(
                s.FloatIn("length", 10f, 0.001f, 1e6f),
                s.FloatIn("damping", 0.9f, 0f, 1f),
                s.FloatIn("gravity", 1f, 0f, 100f))).ToArray();
            if (segments.Length is < 1 or > MaxPhysicsSegments)
            {
                throw segmentsNode.Fail($"physics chain '{id}' has 1 to {MaxPhysicsSegments} segments, found {segments.Length}");
            }

            var inputs = item.Child("inputs").Items().Select(input =>
            {
                string kind = input.String("kind");
                return new PhysicsInput(
                    context.Parameter(input.Child("parameter")),
                    kind switch
                    {
                        "position" => PhysicsInputKind.Position,
                        "angle" => PhysicsInputKind.Angle,
                        _ => throw input.Child("kind").Fail($"physics chain '{id}': input kind '{kind}' is neither 'position' nor 'angle'"),
                    },
                    input.FloatIn("weight", 1f, -100f, 100f));
            }).ToArray();

            var outputs = item.Child("outputs").Items().Select(output =>
            {
                // Without 'segment' an output takes the last one, which exists because the count
                // was checked above. In a chain of 3 segments that is index 2, while 3 or -1 is
                // refused.
                int segment = output.Int("segment", segments.Length - 1);
                if (segment < 0 || segment >= segments.Length)
                {
                    throw output.Fail($"physics chain '{id}': segment {segment} is out of range ({segments.Length} segments)");
                }

                return new PhysicsOutput(context.Parameter(output.Child("parameter")), segment, output.FloatIn("scale", 1f, -1000f, 1000f));
            }).ToArray();

            list.Add(new PhysicsChainDefinition(id, inputs, outputs, segments,
                item.FloatIn("positionRange", 10f, 0f, 1e6f), item.FloatIn("angleRange", 10f, 0f, 180f)));
        }

        return [.. list];
    }

    private static ProceduralSettings ReadProcedural(JsonCursor root, ModelContext context)
    {
        JsonCursor? node = root.OptionalChild("procedural");
        if (node is null)
        {
            return ProceduralSettings.None;
        }

        JsonCursor procedural = node.Value.ExpectObject();
        // Stays null when the file has no 'blink', which sets that case apart from a blink with an
        // empty parameter list.
        BlinkSettings? blink = null;
        if (procedural.OptionalChild("blink") is { } blinkNode)
        {
            blinkNode.ExpectObject();
            float intervalMin = blinkNode.FloatIn("intervalMin", 2.5f, 0.1f, 3600f);
            float intervalMax = blinkNode.FloatIn("intervalMax", 6f, 0.1f, 3600f);
            // The defaults take part in this check: a file that sets only intervalMin, to 8, is
            // refused, since intervalMax stays at 6. Equal bounds are accepted.
            if (intervalMax < intervalMin)
            {
                throw blinkNode.Fail($"intervalMax {JsonCursor.Format(intervalMax)} is below intervalMin {JsonCursor.Format(intervalMin)}");
            }

            blink = new BlinkSettings(
                blinkNode.Child("parameters").Items().Select(context.Parameter).ToArray(),
                intervalMin,
                intervalMax,
                blinkNode.FloatIn("closing", 0.08f, 0.001f, 10f),
                blinkNode.FloatIn("closed", 0.04f, 0f, 10f),
                blinkNode.FloatIn("opening", 0.12f, 0.001f, 10f),
                blinkNode.Int("seed", 1));
        }

        var breath = OptionalItems(procedural, "breath").Select(b => new BreathSettings(
            context.Parameter(b.Child("parameter")),
            b.Float("offset", 0f),
            b.Float("amplitude", 1f),
            b.FloatIn("period", 3.5f, 0.01f, 3600f))).ToArray();

        // These hold when 'gaze' is missing: centre 0, 0, radius 1 and no targets. A given radius
        // is at least 0.001, so it is above zero in either case.
        float centerX = 0f;
        float centerY = 0f;
        float radius = 1f;
        GazeTarget[] gaze = [];
        if (procedural.OptionalChild("gaze") is { } gazeNode)
        {
            gazeNode.ExpectObject();
            float[] center = Pair(gazeNode.OptionalChild("center"), 0f, 0f);
            centerX = center[0];
            centerY = center[1];
            radius = gazeNode.FloatIn("radius", 1f, 1e-3f, 1e7f);
            // A gaze entry is an object with its own parameter, axis and scale, unlike the blink
            // and lip sync lists, which hold bare parameter ids.
            gaze = gazeNode.Child("parameters").Items().Select(g =>
            {
                string axis = g.String("axis");
                return new GazeTarget(
                    context.Parameter(g.Child("parameter")),
                    axis switch
                    {
                        "x" => GazeAxis.X,
                        "y" => GazeAxis.Y,
                        _ => throw g.Child("axis").Fail($"gaze axis '{axis}' is neither 'x' nor 'y'"),
                    },
                    g.Float("scale", 1f));
            }).ToArray();
        }

        int[] lipSync = OptionalItems(procedural, "lipSync").Select(context.Parameter).ToArray();
        return new ProceduralSettings
        {
            Blink = blink,
            Breath = breath,
            Gaze = gaze,
            GazeCenterX = centerX,
            GazeCenterY = centerY,
            GazeRadius = radius,
            LipSync = lipSync,
        };
    }
}
