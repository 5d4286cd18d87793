using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wallmate.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot leave half done: the text goes to a temporary file beside the
/// target, is flushed to the disk, and then replaces the target in one rename. A reader sees the old
/// content or the new, never a mix. A process killed between the two steps leaves its temporary file
/// (".NAME.PROCESS.RANDOM.tmp"); <see cref="RemoveLeftovers"/> clears those at the next start.
/// <para>The temporary file's name cannot be guessed and it is created only when nothing is there, so a link
/// planted in the folder is never written through; the rename replaces a link at the target itself, never
/// what it points at. The file is the user's alone (0600) unless a mode is given, whatever the umask.</para>
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int RandomBytes = 16;

    // A temporary file of a process that still runs is left alone unless it is this old: no write of ours
    // takes anywhere near that long, so by then the process id has been reused by another program.
    private static readonly TimeSpan LiveWriterGrace = TimeSpan.FromMinutes(1);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, mode: null);

    /// <summary>
    /// Writes the file as <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/> does; on Unix the file is
    /// created with <paramref name="mode"/> (by default user read and write only) before any byte is in it,
    /// so the content is never readable with wider permissions, not even for a moment.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        StoredFile.CreateFolder(folder);
        string temp = TemporaryName(full);
        try
        {
            // CreateNew fails on anything already there, a link included, rather than writing through it.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            UnixFileMode unixMode = mode ?? StoredFile.UserOnlyFile;
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = unixMode;
            }

            using (var stream = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows())
                {
                    // The create mode went through the umask, which may have taken the user's own bits too.
                    StoredFile.TrySetMode(stream.SafeFileHandle, unixMode);
                }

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

    /// <summary>The name of a temporary file for a write of <paramref name="full"/>: beside it, hidden, and not to be guessed.</summary>
    internal static string TemporaryName(string full) =>
        Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomBytes)) + TempSuffix);

    // ".NAME.PROCESS.RANDOM.tmp" -> PROCESS; null for any other name, which is not ours to delete. Earlier
    // versions put the writing thread's number where the random part is now; their leftovers go the same way.
    private static int? WriterOf(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return null;
        }

        string[] parts = name[1..^TempSuffix.Length].Split('.');
        if (parts.Length < 3 || parts[^3].Length == 0 ||
            !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ||
            !(int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out _) || IsRandomPart(parts[^1])))
        {
            return null;
        }

        return pid;
    }

    private static bool IsRandomPart(string part) =>
        part.Length == RandomBytes * 2 && part.All(static c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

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
