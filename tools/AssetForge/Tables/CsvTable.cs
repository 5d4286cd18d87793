/*
 * Reads a comma-separated file whose first line names the columns. Read splits the file into
 * lines, maps each header name to its index and keeps the other rows as raw cell arrays; Cell then
 * looks a value up by row and column name.
 */
namespace Wallmate.Tools.AssetForge.Tables;

/// <summary>
/// A configuration table read as rows of named cells. The tables this tool reads hold no quoted cells,
/// but quotes are honoured anyway so that a comma inside a description cannot shift the columns.
/// </summary>
internal sealed class CsvTable
{
    private readonly Dictionary<string, int> columns;

    private CsvTable(Dictionary<string, int> columns, List<string[]> rows)
    {
        this.columns = columns;
        Rows = rows;
    }

    public IReadOnlyList<string[]> Rows { get; }

    public static CsvTable Read(string path)
    {
        string[] lines = File.ReadAllLines(path);
        if (lines.Length == 0)
        {
            throw new InvalidDataException($"{path}: empty table, a header line is needed");
        }

        // A leading byte order mark would otherwise become part of the first column's name, and
        // lookups of that column would fail.
        string[] header = SplitLine(lines[0].TrimStart('\uFEFF'));
        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < header.Length; i++)
        {
            // Names are trimmed and case-sensitive; if a name occurs twice, the later column wins.
            columns[header[i].Trim()] = i;
        }

        var rows = new List<string[]>();
        foreach (string line in lines.Skip(1))
        {
            if (line.Trim().Length > 0)
            {
                rows.Add(SplitLine(line));
            }
        }

        return new CsvTable(columns, rows);
    }

    public string Cell(string[] row, string column)
    {
        if (!columns.TryGetValue(column, out int index))
        {
            throw new InvalidDataException($"the table has no column '{column}'");
        }

        // A row shorter than the header reads as empty text in its missing columns, whereas an
        // unknown column name throws.
        return index < row.Length ? row[index].Trim() : string.Empty;
    }

    /// <summary>
    /// Commas split only outside quotes, and a doubled quote inside quotes stands for one: 1,"a,b
    /// ""c""" gives the cells 1 and a,b "c". The file is already cut into lines, so a quoted cell
    /// cannot span two.
    /// </summary>
    private static string[] SplitLine(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                cells.Add(cell.ToString());
                cell.Clear();
            }
            else
            {
                cell.Append(c);
            }
        }

        // The last cell has no comma after it, so it is added here; an empty line would give one
        // empty cell.
        cells.Add(cell.ToString());
        return cells.ToArray();
    }
}
