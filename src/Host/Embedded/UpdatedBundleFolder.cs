using Wallmate.Engine.Storage;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The folder where the scene side's updates install bundles. It is a whole set when its
/// "ResourceInfoData.csv" (rows split at CR, the bundle name in column 1) lists only plain file names and
/// every one of them is there.
/// </summary>
internal sealed class UpdatedBundleFolder(string path)
{
    public const string TableName = "ResourceInfoData.csv";

    public string Path { get; } = path;

    public bool IsComplete()
    {
        string table = System.IO.Path.Combine(Path, TableName);
        StoredFileContent stored = StoredFile.Read(table, StoredFileBounds.ResourceTable);
        if (stored.IsMissing)
        {
            return false;
        }

        if (!stored.IsRead)
        {
            Log.Error($"host: cannot read {table}: {stored.Problem}; the built-in assets stay in use");
            return false;
        }

        string text = stored.Text;

        string[] rows = text.Split('\r');
        int listed = 0;
        string? unnamed = null;
        for (int i = 1; i < rows.Length; i++)
        {
            string[] cells = rows[i].Split(',');
            if (cells[0].Trim().Length == 0)
            {
                continue;
            }

            if (cells.Length < 2)
            {
                unnamed ??= $"row {i} has no bundle name";
                continue;
            }

            string name = cells[1];
            if (name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
            {
                return NotWhole(table, $"it names '{name}', which is not a file name");
            }

            if (!File.Exists(System.IO.Path.Combine(Path, name)))
            {
                return NotWhole(table, $"it lists {name}, which is not there");
            }

            listed++;
        }

        return listed > 0 || NotWhole(table, unnamed is null ? "it lists no bundle" : $"it lists no bundle ({unnamed})");
    }

    // A folder that is there but unusable is worth a line: the user sees the built-in assets and wonders why.
    private static bool NotWhole(string table, string why)
    {
        Log.Error($"host: {table} is not a whole set of bundles: {why}; the built-in assets stay in use");
        return false;
    }
}
