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
        string text;
        try
        {
            if (!File.Exists(table))
            {
                return false;
            }

            text = File.ReadAllText(table);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot read {table}: {e.Message}; the built-in assets stay in use");
            return false;
        }

        string[] rows = text.Split('\r');
        int listed = 0;
        for (int i = 1; i < rows.Length; i++)
        {
            string[] cells = rows[i].Split(',');
            if (cells.Length < 2 || cells[0].Trim().Length == 0)
            {
                continue;
            }

            string name = cells[1];
            if (name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or ".." || !File.Exists(System.IO.Path.Combine(Path, name)))
            {
                return false;
            }

            listed++;
        }

        return listed > 0;
    }
}
