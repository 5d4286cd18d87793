using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Storage;

/// <summary>
/// Small stored values by key (texts, integers, floats) in one JSON file. Every change is written at once
/// and atomically, so a value set before a crash is there after the restart. Main thread only.
/// <para>A file that cannot be used (a folder in its place, no permission) is reported in one error line when
/// the store opens; values then live for the run only, and a file that could not be read is never overwritten.</para>
/// </summary>
public sealed class Preferences
{
    private const string FolderInPlace = "a folder is in its place";

    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    // Set when the file must not be written (already reported); a failed write is reported once until one succeeds.
    private bool keepFile;
    private bool saveFailing;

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

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? string.Empty, PreferenceValues.Default.String));

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value, PreferenceValues.Default.Int32));

    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value, PreferenceValues.Default.Single));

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

        if (keepFile)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.ToArray());
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing)
            {
                Log.Error($"cannot store the preferences in {FilePath}: {e.Message}; the change holds for this run only");
            }

            saveFailing = true;
        }
    }

    private void Load()
    {
        StoredFileContent stored = StoredFile.Read(FilePath, StoredFileBounds.Preferences);
        switch (stored.Outcome)
        {
            case StoredFileOutcome.Missing:
                return;
            case StoredFileOutcome.Refused:
                // A link, a pipe or a file over its bound is moved aside for a look, and the store starts afresh. A
                // folder (or what cannot be moved) stays as it is and is not overwritten: the rename of the next
                // change would put a file where a person's folder was.
                if (StoredFile.NotAFile(FilePath) != FolderInPlace && StoredFile.KeepAside(FilePath, out _) is { } aside)
                {
                    Log.Error($"cannot use the stored preferences {FilePath}: {stored.Problem}; kept as {aside}, starting empty");
                    return;
                }

                Log.Error($"cannot use the stored preferences {FilePath}: {stored.Problem}; values set in this run are not stored");
                keepFile = true;
                return;
            case StoredFileOutcome.Failed:
                Log.Error($"cannot read the stored preferences {FilePath}: {stored.Problem}; starting empty, and the file is left as it is");
                keepFile = true;
                return;
        }

        byte[] bytes = stored.Bytes;

        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // A name or a text whose bytes are not UTF-8 passes the parse and throws only when read.
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _ = p.Value.GetString();
                }

                values[p.Name] = p.Value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Keep the unreadable file for a person to look at rather than overwrite it on the next change.
            string aside = FilePath + ".unreadable-" + Environment.TickCount64.ToString(CultureInfo.InvariantCulture);
            values.Clear();
            try
            {
                File.Move(FilePath, aside);
                Log.Error($"stored preferences in {FilePath} are unreadable ({e.Message}); kept as {aside}, starting empty");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                // Left in place rather than overwritten: the next change would destroy what a person may still recover.
                Log.Error($"stored preferences in {FilePath} are unreadable ({e.Message}) and cannot be moved aside ({moveFailure.Message}); starting empty, values set in this run are not stored");
                keepFile = true;
            }
        }
    }
}

/// <summary>The three kinds of stored value, written by generated code rather than by reflection.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
internal sealed partial class PreferenceValues : JsonSerializerContext;
