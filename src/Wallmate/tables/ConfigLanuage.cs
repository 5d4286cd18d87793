/// <summary>A language string, from a plain file under the configuration folder.</summary>
public sealed class ConfigLanuage : Common.ConfigBase
{
    public string CN => GetConfigValue("中文");

    public string EN => GetConfigValue("英文");

    public int CN_Size => Int("中文大小");

    public int EN_Size => Int("英文大小");

    public override string GetPath() => LanuageRows.TablePath;

    /// <summary>
    /// The text of row <paramref name="id"/> in <paramref name="language"/> ("zh" takes the Chinese cell, any other
    /// the English one), read from the language table; <paramref name="original"/>, the scene's own Chinese text,
    /// where there is no table, no such row or an empty cell.
    /// </summary>
    public static string Text(int id, string language, string original)
    {
        ConfigLanuage? row = Common.ConfigManager.Instance.GetLanuage(id);
        string text = row is null ? string.Empty : language == "zh" ? row.CN : row.EN;
        return text.Length > 0 ? text : original;
    }
}
