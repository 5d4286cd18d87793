/*
 * Wraps a parsed JSON element so that loading code can walk down a file while wrong types, missing
 * members and out-of-range numbers end in a RigFormatException naming the file and path. Parse
 * makes the document; a caller wraps an element in a cursor, with an empty path for the root, and
 * Child, OptionalChild, the indexer and Items return new cursors with longer paths. The As methods
 * check the kind before converting, and the named readers join one step down with one conversion.
 * A cursor copies no data, so the JsonDocument must stay undisposed while cursors on it are in
 * use.
 */
using System.Globalization;
using System.Text.Json;

namespace Wallmate.Rig.Loading;

/// <summary>
/// A JSON value with the file it came from and its path in it, so that every refusal can say where
/// ("mesh.model.json: meshes[2].triangles[7]: 40 is out of range (12 vertices)").
/// </summary>
internal readonly struct JsonCursor
{
    /// <summary>
    /// Inclusive limit on the absolute value AsFloat accepts. Its refusal message spells the number
    /// out, so change both together.
    /// </summary>
    public const float MaxMagnitude = 1e9f;

    private readonly JsonElement element;

    public JsonCursor(JsonElement element, string file, string path)
    {
        this.element = element;
        File = file;
        Path = path;
    }

    public string File { get; }

    public string Path { get; }

    public JsonValueKind Kind => element.ValueKind;

    /// <summary>
    /// The caller owns the returned document. Nesting deeper than 32 levels also raises
    /// JsonException and is reported as invalid JSON.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes, string file)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            throw new RigFormatException($"{file}: not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1})", ex);
        }
    }

    /// <summary>
    /// Only builds the exception; the caller must throw it.
    /// </summary>
    public RigFormatException Fail(string message) =>
        new(Path.Length == 0 ? $"{File}: {message}" : $"{File}: {Path}: {message}");

    public JsonCursor Child(string name) => new(GetProperty(name, required: true)!.Value, File, Join(name));

    /// <summary>
    /// An absent member and an explicit null both give null here, whereas Child passes a null on
    /// and the conversion then refuses it.
    /// </summary>
    public JsonCursor? OptionalChild(string name)
    {
        JsonElement? value = GetProperty(name, required: false);
        return value is null || value.Value.ValueKind == JsonValueKind.Null ? null : new JsonCursor(value.Value, File, Join(name));
    }

    public bool Has(string name) => OptionalChild(name) is not null;

    public JsonCursor ExpectObject()
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"expected an object, found {Describe(element.ValueKind)}");
        }

        return this;
    }

    public int Count => ExpectArray().element.GetArrayLength();

    /// <summary>
    /// An index outside the array throws IndexOutOfRangeException without a path, so check it
    /// against Count first.
    /// </summary>
    public JsonCursor this[int index] => new(ExpectArray().element[index], File, $"{Path}[{index}]");

    /// <summary>
    /// As an iterator it checks for an array only when enumeration starts, not when called.
    /// </summary>
    public IEnumerable<JsonCursor> Items()
    {
        JsonCursor array = ExpectArray();
        int i = 0;
        foreach (JsonElement item in array.element.EnumerateArray())
        {
            yield return new JsonCursor(item, File, $"{Path}[{i}]");
            i++;
        }
    }

    public float AsFloat()
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Fail($"expected a number, found {Describe(element.ValueKind)}");
        }

        double value = element.GetDouble();
        // Finiteness is tested after narrowing, since 1e39 fits a double but becomes infinity as a
        // float.
        float single = (float)value;
        if (!float.IsFinite(single))
        {
            throw Fail($"{element.GetRawText()} is not a finite number");
        }

        // Far beyond any model's units; keeps sums of keyform deltas through nested deformers finite.
        if (MathF.Abs(single) > MaxMagnitude)
        {
            throw Fail($"{element.GetRawText()} is too large (at most 1e9 either way)");
        }

        return single;
    }

    public int AsInt()
    {
        // TryGetInt32 turns down 2.5, 3.0 and 3000000000 alike.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int value))
        {
            throw Fail($"expected a whole number, found {(element.ValueKind == JsonValueKind.Number ? element.GetRawText() : Describe(element.ValueKind))}");
        }

        return value;
    }

    public string AsString()
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            throw Fail($"expected a text, found {Describe(element.ValueKind)}");
        }

        return element.GetString()!;
    }

    public bool AsBool() => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"expected true or false, found {Describe(element.ValueKind)}"),
    };

    public float Float(string name) => Child(name).AsFloat();

    /// <summary>
    /// The fallback covers only an absent or null member; a wrong type still throws.
    /// </summary>
    public float Float(string name, float fallback) => OptionalChild(name)?.AsFloat() ?? fallback;

    public int Int(string name) => Child(name).AsInt();

    public int Int(string name, int fallback) => OptionalChild(name)?.AsInt() ?? fallback;

    public string String(string name) => Child(name).AsString();

    public string? OptionalString(string name) => OptionalChild(name)?.AsString();

    public bool Bool(string name, bool fallback) => OptionalChild(name)?.AsBool() ?? fallback;

    public float[] FloatArray()
    {
        JsonCursor array = ExpectArray();
        var result = new float[array.element.GetArrayLength()];
        int i = 0;
        foreach (JsonCursor item in array.Items())
        {
            result[i++] = item.AsFloat();
        }

        return result;
    }

    /// <summary>A number no lower than <paramref name="min"/> and no higher than <paramref name="max"/>.</summary>
    public float FloatIn(string name, float fallback, float min, float max)
    {
        JsonCursor? node = OptionalChild(name);
        if (node is null)
        {
            // The fallback is returned without a range check.
            return fallback;
        }

        float value = node.Value.AsFloat();
        if (value < min || value > max)
        {
            throw node.Value.Fail($"{Format(value)} is outside {Format(min)}..{Format(max)}");
        }

        return value;
    }

    /// <summary>
    /// Culture-independent round-trip text, so messages keep a decimal point.
    /// </summary>
    public static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private JsonCursor ExpectArray()
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"expected an array, found {Describe(element.ValueKind)}");
        }

        return this;
    }

    private JsonElement? GetProperty(string name, bool required)
    {
        // Must come first: TryGetProperty throws InvalidOperationException on anything but an
        // object. For duplicate names it returns the last one.
        ExpectObject();
        if (element.TryGetProperty(name, out JsonElement value))
        {
            return value;
        }

        if (required)
        {
            throw Fail($"'{name}' is missing");
        }

        return null;
    }

    /// <summary>
    /// "meshes[2]" and "id" give "meshes[2].id"; at the root the name stands alone, without a
    /// leading dot.
    /// </summary>
    private string Join(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
