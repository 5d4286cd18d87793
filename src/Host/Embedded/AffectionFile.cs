using System.Globalization;
using Wallmate.Engine.Storage;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The affection total: the friendship values of the character's touch reactions added up over every run,
/// kept as one decimal number in the host's folder (replaced whole, so a crash never leaves half a number).
/// A file that holds no number is moved aside (NAME.unreadable) with one line, and counting starts from 0.
/// </summary>
public sealed class AffectionFile
{
    private readonly Lock gate = new();
    private long total;

    public AffectionFile(string path)
    {
        Path = path;
        RemoveLeftovers();
        total = Read();
    }

    public string Path { get; }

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
        lock (gate)
        {
            total += friendValue;

            // Under the lock, so two reactions at once cannot store their totals in the wrong order.
            try
            {
                StoredFile.CreateFolder(System.IO.Path.GetDirectoryName(Path)!);
                AtomicFile.WriteAllText(Path, total.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"host: cannot store the affection total in {Path}: {e.Message}");
            }
        }
    }

    private long Read()
    {
        StoredFileContent stored = StoredFile.Read(Path, StoredFileBounds.Affection);
        string why;
        switch (stored.Outcome)
        {
            case StoredFileOutcome.Missing:
                return 0;
            case StoredFileOutcome.Failed:
                Log.Error($"host: cannot read the affection total in {Path}: {stored.Problem}; counting from 0");
                return 0;
            case StoredFileOutcome.Refused:
                why = $"cannot be read ({stored.Problem})";
                break;
            default:
                if (long.TryParse(stored.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long total))
                {
                    return total;
                }

                why = "is not a number";
                break;
        }

        // Kept for a look rather than overwritten by the next reaction's total.
        if (UnreadableFile.KeepAside(Path, out string? failure) is { } aside)
        {
            Log.Error($"host: the affection total in {Path} {why}; it was moved to {aside} and counting starts from 0");
        }
        else
        {
            Log.Error($"host: the affection total in {Path} {why} and cannot be moved aside ({failure}); counting from 0");
        }

        return 0;
    }

    // A write killed before its rename leaves a temporary file that is never the stored total, so it can go;
    // "NAME.tmp" is the fixed name earlier versions wrote through.
    private void RemoveLeftovers()
    {
        string full = System.IO.Path.GetFullPath(Path);
        string folder = System.IO.Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(folder))
        {
            return;
        }

        try
        {
            AtomicFile.RemoveLeftovers(folder, recursive: false, System.IO.Path.GetFileName(full));
            File.Delete(full + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot tidy {folder}: {e.Message}");
        }
    }
}
