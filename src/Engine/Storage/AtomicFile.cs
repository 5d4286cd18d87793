using System.Globalization;
using System.Text;

namespace Wallmate.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot leave half done: the text goes to a temporary file beside the
/// target, is flushed to the disk, and then replaces the target in one rename. A reader sees the old
/// content or the new, never a mix. A process killed between the two steps leaves its temporary file
/// (".NAME.PROCESS.THREAD.tmp"); <see cref="RemoveLeftovers"/> clears those at the next start.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    // A temporary file of a process that still runs is left alone unless it is this old: no write of ours
    // takes anywhere near that long, so by then the process id has been reused by another program.
    private static readonly TimeSpan LiveWriterGrace = TimeSpan.FromMinutes(1);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, mode: null);

    /// <summary>
    /// Writes the file as <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/> does; on Unix the file is
    /// created with <paramref name="mode"/> (for example user read and write only) before any byte is in it,
    /// so the content is never readable with wider permissions, not even for a moment.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + TempSuffix);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } unixMode && !OperatingSystem.IsWindows())
            {
                // A leftover of the same name may carry other permissions; the create mode only applies to a new file.
                TryDelete(temp);
                options.UnixCreateMode = unixMode;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes left in <paramref name="folder"/> (and below it when
    /// <paramref name="recursive"/>), and returns their paths. A file of a writer that may still be running
    /// (its process is alive and the file is recent) is kept. A folder that is missing gives nothing; one that
    /// cannot be read throws, as does a file that cannot be deleted. Call it before this process writes in
    /// the folder. With <paramref name="fileName"/> only the leftovers of writes to that file name are removed.
    /// </summary>
    public static IReadOnlyList<string> RemoveLeftovers(string folder, bool recursive, string? fileName = null)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var removed = new List<string>();
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MatchType = MatchType.Simple,
        };
        foreach (string file in Directory.EnumerateFiles(folder, "." + (fileName is null ? string.Empty : fileName + ".") + "*" + TempSuffix, options))
        {
            if (WriterOf(Path.GetFileName(file)) is not { } pid || MayStillBeWriting(file, pid))
            {
                continue;
            }

            File.Delete(file);
            removed.Add(file);
        }

        return removed;
    }

    // ".NAME.PROCESS.THREAD.tmp" -> PROCESS; null for any other name, which is not ours to delete.
    private static int? WriterOf(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return null;
        }

        string[] parts = name[1..^TempSuffix.Length].Split('.');
        if (parts.Length < 3 || parts[^3].Length == 0 ||
            !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ||
            !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return null;
        }

        return pid;
    }

    private static bool MayStillBeWriting(string file, int pid)
    {
        // A file's times are wall-clock times, so its age needs the wall clock; no frame timing depends on it.
#pragma warning disable RS0030
        TimeSpan age = DateTime.UtcNow - File.GetLastWriteTimeUtc(file);
#pragma warning restore RS0030
        if (age > LiveWriterGrace)
        {
            return false;
        }

        // Sweeps run at start, before this process writes there: a file with our own id is a dead
        // namesake's (process ids are reused, in containers often at once).
        if (pid == Environment.ProcessId)
        {
            return false;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
