/*
 * Keeps typed settings as one JSON object that maps keys to values. The typed getters go through
 * TryGet, which reloads the map and turns the stored value into culture-neutral text for the
 * getter to parse. The setters go through Set, which reloads the map, replaces one entry and
 * saves, so entries under other keys survive. The map stays in MiniJsonDataSlot between calls.
 */
using System.Globalization;

/// <summary>
/// A typed key-value store in one JSON file under the file tool's root. The file is the truth: every
/// operation reads it first, and every change writes it whole. Main thread only.
/// </summary>
public sealed class KeyValueToolData : Common.SingletonBase<KeyValueToolData>
{
    public const string fileName = "keyValueToolData.json";

    private static readonly RuntimeLocal<Dictionary<string, object?>> MiniJsonDataSlot = new(static () => []);

    public string GetString(string key, string defautValue) => TryGet(key, out string? text) ? text : defautValue;

    /// <summary>
    /// The default covers only a missing key: a stored value that is not a whole number, such as
    /// "abc", makes int.Parse throw FormatException.
    /// </summary>
    public int GetInt(string key, int defautValue) => TryGet(key, out string? text) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : defautValue;

    public long GetLong(string key, long defautValue) => TryGet(key, out string? text) ? long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : defautValue;

    public float GetFloat(string key, float defautValue) => TryGet(key, out string? text) ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) : defautValue;

    public bool GetBool(string key, bool defautValue) => TryGet(key, out string? text) ? bool.Parse(text) : defautValue;

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetLong(string key, long value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetBool(string key, bool value) => Set(key, value);

    public bool IsExistKey(string key)
    {
        Read();
        return MiniJsonDataSlot.Value.ContainsKey(key);
    }

    public void RemoveKey(string key)
    {
        Read();
        if (MiniJsonDataSlot.Value.Remove(key))
        {
            Write();
        }
    }

    private static bool TryGet(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        Read();
        if (MiniJsonDataSlot.Value.TryGetValue(key, out object? value))
        {
            // Numbers take the invariant form because the getters parse that form: 1.5 must give
            // "1.5", not "1,5" as in some cultures. A bool is not IFormattable and gives "True",
            // which bool.Parse accepts. A stored null counts as present, with empty text.
            text = value switch
            {
                null => string.Empty,
                IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? string.Empty,
            };
            return true;
        }

        text = null;
        return false;
    }

    private static void Set(string key, object value)
    {
        Read();
        MiniJsonDataSlot.Value[key] = value;
        Write();
    }

    private static void Read()
    {
        if (!FileTool.IsFileExists(fileName))
        {
            FileTool.createORwriteFile(fileName, string.Empty);
        }

        string? text = FileTool.ReadFile(fileName);
        // An empty file, such as one just created above, holds no JSON to parse, so the map in
        // memory stays as it is.
        if (!string.IsNullOrEmpty(text))
        {
            MiniJsonDataSlot.Value = JsonMapper.FromJson<Dictionary<string, object?>>(text);
        }
    }

    private static void Write() => FileTool.createORwriteFile(fileName, JsonMapper.ToJson(MiniJsonDataSlot.Value));
}
