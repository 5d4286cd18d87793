using System.Globalization;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// A JSON value of an asset file with its path in the file, so that every refusal can say where
/// ("mesh.model.json: meshes[2].triangles[7]: 40 is out of range (12 vertices)"); the
/// <see cref="JsonSource"/> decides how a refusal is worded and what it raises. A reader opens a file
/// with <see cref="Parse(byte[], JsonSource)"/> and <see cref="Root"/>, then walks it with
/// <see cref="Child"/>, <see cref="Items"/> and the typed readers.
/// </summary>
public readonly struct JsonCursor
{
    private readonly JsonElement element;
    private readonly JsonSource source;

    public JsonCursor(JsonElement element, JsonSource source, string path)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.element = element;
        this.source = source;
        Path = path;
    }

    public string File => source.File;

    public string Path { get; }

    public JsonValueKind Kind => element.ValueKind;

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, MaxDepth = 32 };

    /// <summary>Parses a file's bytes; broken JSON is refused through <paramref name="source"/>, naming the line.</summary>
    public static JsonDocument Parse(byte[] bytes, JsonSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            return JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException ex)
        {
            throw NotJson(source, ex);
        }
    }

    /// <inheritdoc cref="Parse(byte[], JsonSource)"/>
    public static JsonDocument Parse(string text, JsonSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            throw NotJson(source, ex);
        }
    }

    /// <summary>The document's root, which must be an object whose <c>format</c> is <paramref name="format"/>.</summary>
    public static JsonCursor Root(JsonDocument document, JsonSource source, int format)
    {
        ArgumentNullException.ThrowIfNull(document);
        JsonCursor root = new JsonCursor(document.RootElement, source, string.Empty).ExpectObject();
        int found = root.Int("format");
        if (found != format)
        {
            throw root.Child("format").Fail($"format {found} is not supported (only {format})");
        }

        return root;
    }

    public Exception Fail(string message) => source.Fault(Path, message, null);

    /// <summary>The same value under another path, for a place a reader names its own way ("states[1] 'idle'").</summary>
    public JsonCursor At(string path) => new(element, source, path);

    /// <summary>Where an absent member would be, to refuse its absence at its own path; its kind is undefined.</summary>
    public JsonCursor Missing(string name) => new(default, source, Join(name));

    public JsonCursor Child(string name) => new(GetProperty(name, required: true)!.Value, source, Join(name));

    public JsonCursor? OptionalChild(string name)
    {
        JsonElement? value = GetProperty(name, required: false);
        return value is null || value.Value.ValueKind == JsonValueKind.Null ? null : new JsonCursor(value.Value, source, Join(name));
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

    public JsonCursor this[int index] => new(ExpectArray().element[index], source, $"{Path}[{index}]");

    public IEnumerable<JsonCursor> Items()
    {
        JsonCursor array = ExpectArray();
        int i = 0;
        foreach (JsonElement item in array.element.EnumerateArray())
        {
            yield return new JsonCursor(item, source, $"{Path}[{i}]");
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
        float single = (float)value;
        if (!float.IsFinite(single))
        {
            throw Fail($"{element.GetRawText()} is not a finite number");
        }

        if (MathF.Abs(single) > source.MaxMagnitude)
        {
            throw Fail($"{element.GetRawText()} is too large (at most {source.MaxMagnitude.ToString("0.###e0", CultureInfo.InvariantCulture)} either way)");
        }

        return single;
    }

    /// <summary>A number as JSON holds it, without the file's magnitude limit.</summary>
    public double AsDouble()
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Fail($"expected a number, found {Describe(element.ValueKind)}");
        }

        return element.GetDouble();
    }

    public int AsInt()
    {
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

        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // The document's reader checks a text's bytes only when the text is read.
            throw Fail("a text that is not UTF-8");
        }
    }

    public bool AsBool() => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"expected true or false, found {Describe(element.ValueKind)}"),
    };

    public float Float(string name) => Child(name).AsFloat();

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
            return fallback;
        }

        float value = node.Value.AsFloat();
        if (value < min || value > max)
        {
            throw node.Value.Fail($"{Format(value)} is outside {Format(min)}..{Format(max)}");
        }

        return value;
    }

    public static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static Exception NotJson(JsonSource source, JsonException ex) =>
        source.Fault(string.Empty, $"not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1})", ex);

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
