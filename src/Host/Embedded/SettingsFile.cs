using System.Text;
using Wallmate.Engine.Storage;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The embedded host's copy of the scene side's settings text: one file, replaced whole and atomically, so
/// a crash mid-write leaves the old text or the new one. Only the host's worker thread writes it. A read-only
/// copy (another program's file, followed) never writes, tidies nor moves the file.
/// </summary>
internal sealed class SettingsFile
{
    /// <summary>A bound on what is read back and stored, so a stray huge file cannot exhaust memory at start.</summary>
    public const int MaxBytes = (int)StoredFileBounds.SceneSettingsText;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Action<string, string> write;
    private readonly bool readOnly;

    /// <param name="path">The settings file.</param>
    /// <param name="write">Writes a whole file; Engine's atomic write unless a test puts a failing one in.</param>
    /// <param name="readOnly">Another program owns the file: it is only read.</param>
    public SettingsFile(string path, Action<string, string>? write = null, bool readOnly = false)
    {
        Path = path;
        this.write = write ?? AtomicFile.WriteAllText;
        this.readOnly = readOnly;
    }

    public string Path { get; }

    /// <summary>Reads the stored text; "" (with a log line) when there is none or it cannot be read.</summary>
    public string Load()
    {
        if (!readOnly)
        {
            // The owner's write in progress is not a leftover: only the owner tidies.
            RemoveLeftovers();
        }

        StoredFileContent stored = StoredFile.Read(Path, MaxBytes);
        switch (stored.Outcome)
        {
            case StoredFileOutcome.Missing:
                Log.Info($"host: no stored settings yet ({Path})");
                return string.Empty;
            case StoredFileOutcome.Failed:
                Log.Error($"host: cannot read the stored settings ({Path}): {stored.Problem}; starting without them");
                return string.Empty;
            case StoredFileOutcome.Refused:
                Log.Error($"host: cannot read the stored settings ({Path}): {stored.Problem}; starting without them{KeptAside()}");
                return string.Empty;
        }

        try
        {
            return StrictUtf8.GetString(stored.Bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"host: the stored settings ({Path}) are not UTF-8 text; starting without them{KeptAside()}");
            return string.Empty;
        }
    }

    /// <summary>Replaces the stored text. Returns false (with a log line) when it could not; the old file then stays as it was.</summary>
    public bool Save(string text)
    {
        if (readOnly)
        {
            return true;
        }

        int bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > MaxBytes)
        {
            Log.Error($"host: a settings text of {bytes} bytes is over {MaxBytes} and was not stored");
            return false;
        }

        try
        {
            write(Path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot store the settings in {Path}: {e.Message}{(StoredFile.IsThere(Path) ? "; the previous file is kept" : string.Empty)}");
            return false;
        }
    }

    // A crash between creating the temporary file and the rename leaves it behind; it never is the stored
    // text, so it can go.
    private void RemoveLeftovers()
    {
        string full = System.IO.Path.GetFullPath(Path);
        string folder = System.IO.Path.GetDirectoryName(full) ?? ".";
        try
        {
            foreach (string leftover in AtomicFile.RemoveLeftovers(folder, recursive: false, System.IO.Path.GetFileName(full)))
            {
                Log.Info($"host: removed {leftover}, left by an interrupted write");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot tidy {folder}: {e.Message}");
        }
    }

    // An unreadable file is moved aside rather than overwritten by the next save, so it can still be looked at;
    // the words are the end of the line that says why it is unreadable.
    private string KeptAside()
    {
        if (readOnly)
        {
            return string.Empty;
        }

        return UnreadableFile.KeepAside(Path, out string? failure) is { } aside
            ? $", kept as {aside}"
            : $", and it cannot be moved aside ({failure})";
    }
}
