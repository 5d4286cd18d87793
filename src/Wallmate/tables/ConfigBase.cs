using System.Globalization;

namespace Common;

/// <summary>One row of a configuration table: its cells by column name and its id.</summary>
public class ConfigBase
{
    public Dictionary<string, string> config = [];

    public int ID { get; private set; }

    /// <summary>Fills the row from the header line and one data line; a short line, a repeated column or a bad id raises.</summary>
    public virtual void InitData(string lineKey, string lineValue)
    {
        string[] keys = lineKey.Split(',');
        string[] cells = lineValue.Split(',');
        for (int i = 0; i < keys.Length; i++)
        {
            if (i >= cells.Length)
            {
                throw new IndexOutOfRangeException($"{GetType().Name}: the line '{lineValue}' has {cells.Length} cells for {keys.Length} columns");
            }

            config.Add(keys[i], cells[i]);
        }

        ID = config.TryGetValue("id", out string? id)
            ? ParseInt(id)
            : throw new FormatException($"{GetType().Name}: the table has no column \"id\"");
    }

    /// <summary>The cell of the column, or "" when the row has no such column.</summary>
    public virtual string GetConfigValue(string conf_name) => config.TryGetValue(conf_name, out string? value) ? value : string.Empty;

    /// <summary>The name of the table's bundle.</summary>
    public virtual string GetPath() => string.Empty;

    protected static int ParseInt(string cell) => int.Parse(cell, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    protected static float ParseFloat(string cell) => float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);

    protected static List<int> ParseList(string cell) => [.. cell.Split('|').Select(ParseInt)];

    protected int Int(string column) => ParseInt(GetConfigValue(column));

    protected float Float(string column) => ParseFloat(GetConfigValue(column));

    protected List<int> IntList(string column) => ParseList(GetConfigValue(column));
}
