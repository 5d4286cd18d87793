using System.Globalization;
using System.Text;
using Wallmate.Engine.Storage;

namespace BundleHotFix;

/// <summary>
/// One table read from CSV text: rows split at CR (an LF is an ordinary character), cells at ",", no quoting.
/// Row 0 names the columns and column 0 holds the row id; every other cell is keyed column name + "_" + id.
/// Used by one thread at a time.
/// </summary>
public class CsvDataBase
{
    private const char RowSeparator = '\r';
    private const char CellSeparator = ',';

    // Derived tables read and set these fields directly.
    protected Dictionary<string, string> DataTable = new(StringComparer.Ordinal);
    protected List<List<string>> levelArray = [];
    protected int DataRow;
    protected string assetString = string.Empty;

    public int GetDataRow() => DataRow;

    /// <summary>The row at <paramref name="index"/> (0 is the header row).</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such row.</exception>
    public List<string> GetRowData(int index) => levelArray[index];

    /// <summary>Changes one cell by position; a position outside the table logs "out of range" and changes nothing.</summary>
    public void SetProperty(int row, int col, string strValue)
    {
        if (row < 0 || col < 0 || row >= levelArray.Count || levelArray.Count == 0 || col >= levelArray[0].Count)
        {
            Log.Debug("out of range");
            return;
        }

        List<string> cells = levelArray[row];
        if (col >= cells.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(col), $"row {row} has only {cells.Count} cells");
        }

        cells[col] = strValue;
        DataTable[levelArray[0][col] + "_" + cells[0].Trim()] = strValue;
    }

    /// <summary>Changes one cell by row id and column name; an unknown id or column logs "not id or property" and changes nothing.</summary>
    public void SetProperty(int id, string property, string strValue)
    {
        int col = levelArray.Count == 0 ? -1 : levelArray[0].IndexOf(property);
        string idText = id.ToString(CultureInfo.InvariantCulture);
        int row = -1;
        for (int i = 1; i < levelArray.Count; i++)
        {
            if (!IsBlank(levelArray[i]) && levelArray[i][0].Trim() == idText)
            {
                row = i;
                break;
            }
        }

        if (row < 0 || col < 0)
        {
            Log.Debug("not id or property");
            return;
        }

        SetProperty(row, col, strValue);
    }

    /// <summary>Appends a data row whose id is <see cref="DataRow"/> + 1, followed by the cells given.</summary>
    /// <exception cref="ArgumentOutOfRangeException">More cells than the header has columns after the id.</exception>
    /// <exception cref="ArgumentException">A key that exists already.</exception>
    public void AddRowWithoutId(string[] rowData)
    {
        ArgumentNullException.ThrowIfNull(rowData);
        string id = (DataRow + 1).ToString(CultureInfo.InvariantCulture);
        List<string> header = levelArray.Count > 0 ? levelArray[0] : [];
        var row = new List<string>(rowData.Length + 1) { id };
        for (int i = 0; i < rowData.Length; i++)
        {
            if (i + 1 >= header.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(rowData), $"the table has no column for cell {i + 1}");
            }

            DataTable.Add(header[i + 1] + "_" + id, rowData[i]);
            row.Add(rowData[i]);
        }

        levelArray.Add(row);
        DataRow++;
    }

    /// <summary>Appends (<paramref name="index"/> -1) or inserts a row as it stands; keys and <see cref="DataRow"/> stay.</summary>
    public void AddRowData(List<string> dataList, int index)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        if (index == -1)
        {
            levelArray.Add(dataList);
        }
        else
        {
            levelArray.Insert(index, dataList);
        }
    }

    /// <summary>The table as CSV text; rows whose cell count differs from the header's are left out.</summary>
    public string GetTotalString()
    {
        if (levelArray.Count == 0)
        {
            return string.Empty;
        }

        int width = levelArray[0].Count;
        var text = new StringBuilder();
        for (int i = 0; i < levelArray.Count; i++)
        {
            List<string> row = levelArray[i];
            if (row.Count != width)
            {
                continue;
            }

            text.AppendJoin(CellSeparator, row);
            if (i != levelArray.Count - 1)
            {
                text.Append(RowSeparator);
            }
        }

        return text.ToString();
    }

    protected virtual string GetProperty(string name, int id) => GetProperty(name, id.ToString(CultureInfo.InvariantCulture));

    protected virtual string GetProperty(string name, string id) =>
        DataTable.TryGetValue(name + "_" + id, out string? value) ? value : string.Empty;

    /// <summary>Reads the whole file as UTF-8 (a byte-order mark skipped) and parses it.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    protected void InitDataFromPath(string path)
    {
        // A stored table: a regular file within its bound, never a link followed nor a pipe waited on.
        StoredFileContent stored = StoredFile.Read(path, StoredFileBounds.ResourceTable);
        assetString = stored.Outcome switch
        {
            StoredFileOutcome.Read => stored.Text,
            StoredFileOutcome.Missing => throw new FileNotFoundException($"Could not find file '{path}'.", path),
            _ => throw new IOException($"cannot read {path}: {stored.Problem}"),
        };

        LoadData();
    }

    protected void InitFromString(string str)
    {
        assetString = str ?? string.Empty;
        LoadData();
    }

    /// <summary>Parses <see cref="assetString"/>; a short row or a repeated key raises, keeping what was loaded before it.</summary>
    protected void LoadData()
    {
        levelArray.Clear();
        DataTable = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] pieces = assetString.Split(RowSeparator);
        foreach (string piece in pieces)
        {
            levelArray.Add([.. piece.Split(CellSeparator)]);
        }

        DataRow = pieces.Length - 1;
        if (pieces.Length < 2)
        {
            return;
        }

        List<string> header = levelArray[0];
        for (int r = 1; r < levelArray.Count; r++)
        {
            List<string> row = levelArray[r];
            if (IsBlank(row))
            {
                DataRow--;
                continue;
            }

            string id = row[0].Trim();
            for (int c = 1; c < header.Count; c++)
            {
                if (c >= row.Count)
                {
                    throw new ArgumentOutOfRangeException(nameof(assetString), $"row {r} has {row.Count} cells, the header {header.Count}");
                }

                DataTable.Add(header[c] + "_" + id, row[c]);
            }
        }
    }

    private static bool IsBlank(List<string> row) => row[0] is "\n" or "";
}
