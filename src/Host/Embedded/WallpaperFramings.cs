using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wallmate.Engine.Storage;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The wallpaper's framing (its camera's scale and position, as the scene side's settings text carries them)
/// kept per monitor shape, so a portrait and a landscape monitor each keep the framing chosen on them. The
/// scene side knows one framing, the one in its settings; the host puts the shape's own into the settings
/// text it hands over and takes it back out of each settings text the scene sends while shown on that shape.
/// One file, replaced whole and atomically; thread-safe. A read-only copy (the file of the program that
/// started this one) keeps what the scene sends in memory only and reads the file again when it changes.
/// </summary>
public sealed class WallpaperFramings
{
    public const string FileName = "wallpaper-framing.json";

    /// <summary>The settings members that make up the framing.</summary>
    private static readonly IReadOnlyList<string> Members = SettingsRecordFields.WallpaperFraming;

    private readonly Lock gate = new();
    private readonly Dictionary<string, double[]> byShape = new(StringComparer.Ordinal);
    private readonly bool readOnly;

    public WallpaperFramings(string path, bool readOnly = false)
    {
        Path = path;
        this.readOnly = readOnly;
        Load();
    }

    /// <summary>Reads the file again (a read-only copy, after its owner wrote it); whether any shape's framing changed.</summary>
    public bool Reload()
    {
        lock (gate)
        {
            string before = Serialise();
            byShape.Clear();
            Load();
            return Serialise() != before;
        }
    }

    public string Path { get; }

    /// <summary>The key of a shape: its size, which also fixes its aspect.</summary>
    public static string KeyOf(int width, int height) => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

    /// <summary>The shapes that have a framing of their own.</summary>
    public IReadOnlyList<string> Shapes
    {
        get
        {
            lock (gate)
            {
                return [.. byShape.Keys];
            }
        }
    }

    /// <summary>
    /// <paramref name="settings"/> with the framing of the shape put in; unchanged when the shape has none yet
    /// (it starts from the framing last chosen anywhere) or the text is not a settings object.
    /// </summary>
    public string ApplyTo(string settings, int width, int height)
    {
        double[]? framing;
        lock (gate)
        {
            byShape.TryGetValue(KeyOf(width, height), out framing);
        }

        if (framing is null || ParseObject(settings) is not { } record)
        {
            return settings;
        }

        for (int i = 0; i < Members.Count; i++)
        {
            record[Members[i]] = framing[i];
        }

        return record.ToJsonString();
    }

    /// <summary>Keeps the framing in <paramref name="settings"/> as the shape's own, when it carries one that differs; stores the file then.</summary>
    public void RecordFrom(string settings, int width, int height)
    {
        if (ParseObject(settings) is not { } record)
        {
            return;
        }

        var framing = new double[Members.Count];
        for (int i = 0; i < Members.Count; i++)
        {
            if (record[Members[i]] is not JsonValue value || !value.TryGetValue(out double number) || !double.IsFinite(number))
            {
                return;
            }

            framing[i] = number;
        }

        string key = KeyOf(width, height);
        string text;
        lock (gate)
        {
            if (byShape.TryGetValue(key, out double[]? old) && old.AsSpan().SequenceEqual(framing))
            {
                return;
            }

            byShape[key] = framing;
            text = Serialise();
        }

        if (readOnly)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(Path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot store the wallpaper framing in {Path}: {e.Message}{(StoredFile.IsThere(Path) ? "; the previous file is kept" : string.Empty)}");
        }
    }

    private static JsonObject? ParseObject(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private string Serialise()
    {
        var root = new JsonObject();
        foreach ((string shape, double[] framing) in byShape.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var entry = new JsonObject();
            for (int i = 0; i < Members.Count; i++)
            {
                entry[Members[i]] = framing[i];
            }

            root[shape] = entry;
        }

        return root.ToJsonString();
    }

    private void Load()
    {
        StoredFileContent stored = StoredFile.Read(Path, StoredFileBounds.WallpaperFraming);
        if (stored.IsMissing)
        {
            return;
        }

        try
        {
            if (!stored.IsRead)
            {
                throw new FormatException(stored.Problem);
            }

            if (JsonNode.Parse(stored.Text) is not JsonObject root)
            {
                throw new FormatException("it is not a JSON object");
            }

            foreach ((string shape, JsonNode? node) in root)
            {
                if (!IsShapeKey(shape) || node is not JsonObject entry)
                {
                    throw new FormatException($"'{shape}' is not a monitor size with a framing");
                }

                var framing = new double[Members.Count];
                for (int i = 0; i < Members.Count; i++)
                {
                    if (entry[Members[i]] is not JsonValue value || !value.TryGetValue(out double number) || !double.IsFinite(number))
                    {
                        throw new FormatException($"'{shape}' has no number {Members[i]}");
                    }

                    framing[i] = number;
                }

                byShape[shape] = framing;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            byShape.Clear();
            if (readOnly)
            {
                Log.Error($"host: the stored wallpaper framing ({Path}) cannot be read ({e.Message}); using the default");
            }
            else
            {
                KeepAside(e.Message);
            }
        }
    }

    private static bool IsShapeKey(string key)
    {
        int x = key.IndexOf('x', StringComparison.Ordinal);
        return x > 0
            && int.TryParse(key.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w > 0
            && int.TryParse(key.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h > 0;
    }

    // An unreadable file is moved aside rather than overwritten by the next save, so it can still be looked at.
    private void KeepAside(string why)
    {
        if (UnreadableFile.KeepAside(Path, out string? failure) is { } aside)
        {
            Log.Error($"host: the stored wallpaper framing ({Path}) cannot be read ({why}); starting from the default, the file is kept as {aside}");
        }
        else
        {
            Log.Error($"host: the stored wallpaper framing ({Path}) cannot be read ({why}) nor moved aside ({failure}); starting from the default");
        }
    }
}
