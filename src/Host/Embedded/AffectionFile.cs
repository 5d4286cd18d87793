using System.Globalization;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The affection total: the friendship values of the character's touch reactions added up over every run,
/// kept as one decimal number in the host's folder (replaced whole, so a crash never leaves half a number).
/// </summary>
public sealed class AffectionFile(string path)
{
    private readonly Lock gate = new();
    private long total = Read(path);

    public string Path { get; } = path;

    public long Total
    {
        get
        {
            lock (gate)
            {
                return total;
            }
        }
    }

    /// <summary>Adds one reaction's value and stores the new total; a file that cannot be written is logged and the total kept in memory.</summary>
    public void Add(int friendValue)
    {
        string text;
        lock (gate)
        {
            total += friendValue;
            text = total.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            string temporary = Path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot store the affection total in {Path}: {e.Message}");
        }
    }

    private static long Read(string path)
    {
        try
        {
            if (File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long stored))
            {
                return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot read the affection total in {path}: {e.Message}; counting from 0");
        }

        return 0;
    }
}
