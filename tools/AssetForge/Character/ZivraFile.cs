/*
 * Turns the character's parameters, deformers, meshes and hit areas into the bytes of one JSON
 * model. Write opens a single root object and fills it section by section through one shared
 * ModelJson, whose Writer and helper methods add to the same output, so each start call needs its
 * end call before the next section begins. The caller supplies the geometry, while the part list,
 * the physics chains and the procedural motion are fixed here. WritePhysics and WriteProcedural
 * run last and rely on the root object still being open.
 */
namespace Wallmate.Tools.AssetForge.Character;

/// <summary>The model file of the generated character: geometry from the builder, behaviour settings here.</summary>
internal static class ZivraFile
{
    /// <summary>
    /// Lists are written in the order given, with no sorting or checking of ids, so a parent, part
    /// or mask name that matches nothing goes into the output as it is. An empty list gives an
    /// empty array, not a missing section.
    /// </summary>
    public static byte[] Write(ParameterSpec[] parameters, List<DeformerSpec> deformers, MeshSpec[] meshes, List<HitAreaSpec> hitAreas)
    {
        using var json = new ModelJson();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartArray("parameters");
        foreach (ParameterSpec p in parameters)
        {
            w.WriteStartObject();
            w.WriteString("id", p.Id);
            json.Number("min", p.Min);
            json.Number("max", p.Max);
            json.Number("default", p.Default);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        // Blush is the one part declared, and it rests at opacity 0. Clips such as "shy" in
        // MotionLibrary raise it by this id and bring it back to 0, so renaming it here means
        // renaming it there.
        w.WriteStartArray("parts");
        w.WriteStartObject();
        w.WriteString("id", "Blush");
        w.WriteNumber("opacity", 0);
        w.WriteEndObject();
        w.WriteEndArray();

        w.WriteStartArray("deformers");
        foreach (DeformerSpec d in deformers)
        {
            w.WriteStartObject();
            w.WriteString("id", d.Id);
            w.WriteString("type", "rotation");
            // A deformer without a parent has no "parent" property at all, rather than one set to
            // null.
            if (d.Parent is not null)
            {
                w.WriteString("parent", d.Parent);
            }

            json.Numbers("origin", [d.OriginX, d.OriginY]);
            w.WriteNumber("angle", 0);
            w.WriteNumber("scale", 1);
            w.WriteNumber("opacity", 1);
            w.WriteStartArray("bindings");
            foreach (BindingSpec<RotationForm> b in d.Bindings)
            {
                // The callback adds only the fields a form sets. An angle of 0 still counts as set
                // and is written; only null is left out.
                json.Binding(b, form =>
                {
                    if (form.Origin is not null)
                    {
                        json.Numbers("origin", form.Origin);
                    }

                    if (form.Angle is { } angle)
                    {
                        json.Number("angle", angle);
                    }

                    if (form.Scale is { } scale)
                    {
                        json.Number("scale", scale);
                    }
                });
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("meshes");
        foreach (MeshSpec m in meshes)
        {
            w.WriteStartObject();
            w.WriteString("id", m.Id);
            w.WriteString("texture", m.Texture);
            w.WriteNumber("drawOrder", m.DrawOrder);
            w.WriteString("blend", "normal");
            if (m.Parent is not null)
            {
                w.WriteString("parent", m.Parent);
            }

            if (m.Part is not null)
            {
                w.WriteString("part", m.Part);
            }

            w.WriteNumber("opacity", 1);
            // Unlike "bindings", which is written even when empty, "masks" appears only when there
            // is at least one.
            if (m.Masks.Length > 0)
            {
                json.Strings("masks", m.Masks);
            }

            json.Numbers("vertices", m.Vertices);
            w.WriteStartArray("uvs");
            foreach (double uv in m.Uvs)
            {
                // Five decimals keep the text short at little cost: the error is at most 0.000005,
                // or 0.01 pixel across a side of 2000 pixels.
                w.WriteNumberValue(Math.Round(uv, 5));
            }

            w.WriteEndArray();
            json.Ints("triangles", m.Triangles);
            w.WriteStartArray("bindings");
            foreach (BindingSpec<double[]> b in m.Bindings)
            {
                json.Binding(b, form => json.Numbers("vertices", form));
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("hitAreas");
        foreach (HitAreaSpec h in hitAreas)
        {
            w.WriteStartObject();
            w.WriteString("id", h.Id);
            json.Numbers("polygon", h.Polygon);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        WritePhysics(json);
        WriteProcedural(json);
        w.WriteEndObject();
        // The bytes have to be taken after the root object is closed and before the using
        // declaration disposes the writer, which happens once this value has been computed.
        return json.ToBytes();
    }

    private static void WritePhysics(ModelJson json)
    {
        var w = json.Writer;
        w.WriteStartArray("physics");
        // Both chains name an output segment one less than their segment count (1 of two here, 2
        // of three below), which is the last segment when counting from zero. Adding or removing a
        // segment means changing that number too.
        Chain(json, "HairFront", 24, 18, [(30, 0.86), (30, 0.88)], [("AngleX", "position", 0.5), ("AngleZ", "angle", 0.6), ("BodyAngleX", "position", 0.3)], 1, 1);
        Chain(json, "HairBack", 30, 20, [(50, 0.9), (50, 0.92), (50, 0.94)], [("AngleX", "position", 0.4), ("AngleZ", "angle", 0.5), ("BodyAngleX", "angle", 0.5)], 2, 1.2);
        w.WriteEndArray();
    }

    /// <summary>
    /// The parameter name serves twice, as the chain's id and as the parameter its single output
    /// drives. Every segment gets gravity 1; only length and damping differ.
    /// </summary>
    private static void Chain(ModelJson json, string parameter, double positionRange, double angleRange, (double Length, double Damping)[] segments,
        (string Parameter, string Kind, double Weight)[] inputs, int outputSegment, double scale)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("id", parameter);
        json.Number("positionRange", positionRange);
        json.Number("angleRange", angleRange);
        w.WriteStartArray("segments");
        foreach (var (length, damping) in segments)
        {
            w.WriteStartObject();
            json.Number("length", length);
            json.Number("damping", damping);
            w.WriteNumber("gravity", 1);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("inputs");
        foreach (var (id, kind, weight) in inputs)
        {
            w.WriteStartObject();
            w.WriteString("parameter", id);
            w.WriteString("kind", kind);
            json.Number("weight", weight);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("outputs");
        w.WriteStartObject();
        w.WriteString("parameter", parameter);
        w.WriteNumber("segment", outputSegment);
        json.Number("scale", scale);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteProcedural(ModelJson json)
    {
        var w = json.Writer;
        w.WriteStartObject("procedural");
        w.WriteStartObject("blink");
        // These names and "MouthOpenY" below are also the ids MotionLibrary animates, so they have
        // to stay the same in both places.
        json.Strings("parameters", ["EyeLOpen", "EyeROpen"]);
        json.Number("intervalMin", 2.5);
        json.Number("intervalMax", 6);
        // The three phases add up to 0.08 + 0.05 + 0.12 = 0.25, a tenth of the shortest interval.
        json.Number("closing", 0.08);
        json.Number("closed", 0.05);
        json.Number("opening", 0.12);
        w.WriteNumber("seed", 7);
        w.WriteEndObject();
        w.WriteStartArray("breath");
        w.WriteStartObject();
        w.WriteString("parameter", "Breath");
        // Offset and amplitude are equal, so a wave between -1 and 1 gives 0.5 - 0.5 = 0 up to 0.5
        // + 0.5 = 1, the same range as the "Breath" curve in MotionLibrary.
        json.Number("offset", 0.5);
        json.Number("amplitude", 0.5);
        json.Number("period", 3.5);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartObject("gaze");
        json.Numbers("center", [Zivra.FaceX, Zivra.FaceY]);
        w.WriteNumber("radius", 600);
        w.WriteStartArray("parameters");
        // Model y grows downwards, so the negative scales on the y axis turn an upward offset into
        // a positive AngleY or EyeBallY.
        foreach (var (id, axis, scale) in new[] { ("AngleX", "x", 30.0), ("AngleY", "y", -30.0), ("EyeBallX", "x", 1.0), ("EyeBallY", "y", -1.0), ("BodyAngleX", "x", 10.0) })
        {
            w.WriteStartObject();
            w.WriteString("parameter", id);
            w.WriteString("axis", axis);
            json.Number("scale", scale);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
        json.Strings("lipSync", ["MouthOpenY"]);
        w.WriteEndObject();
    }
}
