using System.Globalization;
using System.Text.Json;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Storage;

/// <summary>
/// Small stored values by key (texts, integers, floats) in one JSON file. Every change is written at once
/// and atomically, so a value set before a crash is there after the restart. Main thread only.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? string.Empty));

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Save();
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((string key, JsonElement value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                value.WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(FilePath, buffer.ToArray());
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.Clone();
            }
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for a person to look at rather than overwrite it on the next change.
            string aside = FilePath + ".unreadable-" + Environment.TickCount64.ToString(CultureInfo.InvariantCulture);
            Log.Error($"stored preferences in {FilePath} are unreadable ({e.Message}); kept as {aside}, starting empty");
            values.Clear();
            try
            {
                File.Move(FilePath, aside);
            }
            catch (IOException)
            {
            }
        }
    }
}
