using Microsoft.Win32.SafeHandles;

namespace Wallmate.Engine.Storage;

/// <summary>How a read of a stored file went.</summary>
public enum StoredFileOutcome
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file within its bound; its bytes are in <see cref="StoredFileContent.Bytes"/>.</summary>
    Read,

    /// <summary>Something is there that is not to be read: not a regular file, or over its bound.</summary>
    Refused,

    /// <summary>A regular file that could not be read (no permission, an I/O error).</summary>
    Failed,
}

/// <summary>The result of <see cref="StoredFile.Read"/>: what happened, the bytes when read, and in words why not.</summary>
public readonly record struct StoredFileContent(StoredFileOutcome Outcome, byte[] Bytes, string Problem)
{
    public bool IsRead => Outcome == StoredFileOutcome.Read;

    public bool IsMissing => Outcome == StoredFileOutcome.Missing;

    /// <summary>The bytes as UTF-8 text, a byte-order mark at the start skipped.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0));
}

/// <summary>
/// The program's own files and folders, handled so that nobody else's file is reached through them: a stored
/// file is read only when it is a regular file, never through a symbolic link, never waiting on a pipe, and
/// never past its bound (<see cref="StoredFileBounds"/>) whatever size it claims; what the program creates is
/// the user's alone (files 0600, folders 0700) whatever the umask.
/// </summary>
public static class StoredFile
{
    public const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>What a file kept aside for a look is called: the name with this after it.</summary>
    public const string AsideSuffix = ".unreadable";

    private const UnixFileMode OthersMask = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                            UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. A link, a pipe, a device, a socket or a folder there is refused without waiting on it; so is a file
    /// over the bound, however it got there (its size is not trusted: the read stops one byte past the bound).
    /// </summary>
    public static StoredFileContent Read(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, (long)Array.MaxLength);
        SafeFileHandle? handle;
        try
        {
            handle = OpenHandle(path, out string? refused);
            if (refused is not null)
            {
                return new StoredFileContent(StoredFileOutcome.Refused, [], refused);
            }

            if (handle is null)
            {
                return new StoredFileContent(StoredFileOutcome.Missing, [], string.Empty);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredFileContent(StoredFileOutcome.Failed, [], e.Message);
        }

        using (handle)
        {
            try
            {
                return ReadBounded(handle, maxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new StoredFileContent(StoredFileOutcome.Failed, [], e.Message);
            }
        }
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> for reading in pieces (a bundle to hash), on the same terms
    /// as <see cref="Read"/>: null when nothing is there, or when something else is (<paramref name="refused"/> says
    /// what). A file that cannot be opened throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static FileStream? OpenForReading(string path, out string? refused)
    {
        SafeFileHandle? handle = OpenHandle(path, out refused);
        return handle is null ? null : new FileStream(handle, FileAccess.Read, bufferSize: 1 << 16);
    }

    /// <summary>
    /// Why what stands at <paramref name="path"/> is not a stored file ("a named pipe is in its place"), looked at
    /// without following a link; null when a regular file or nothing is there.
    /// </summary>
    public static string? NotAFile(string path)
    {
        if (UnixFileCalls.Available)
        {
            FileFacts facts = UnixFileCalls.Inspect(path, follow: false);
            return !facts.Exists || facts.IsRegular ? null : facts.Kind + " is in its place";
        }

        var info = new FileInfo(path);
        if (info.Attributes == (FileAttributes)(-1))
        {
            return null;
        }

        return info.Attributes.HasFlag(FileAttributes.ReparsePoint) ? "a symbolic link is in its place"
            : info.Attributes.HasFlag(FileAttributes.Directory) ? "a folder is in its place"
            : null;
    }

    /// <summary>Whether anything at all (a dangling link included) is at <paramref name="path"/>.</summary>
    public static bool IsThere(string path)
    {
        if (UnixFileCalls.Available)
        {
            return UnixFileCalls.Inspect(path, follow: false).Exists;
        }

        return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a link, a pipe, a folder) to NAME<see cref="AsideSuffix"/>,
    /// replacing an earlier one that is not a folder, so the next write does not destroy what a person may want
    /// to look at. Returns where it went, or null with why it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string? failure)
    {
        string aside = path + AsideSuffix;
        try
        {
            if (UnixFileCalls.Available)
            {
                FileFacts old = UnixFileCalls.Inspect(aside, follow: false);
                if (old.Exists && !old.IsDirectory)
                {
                    File.Delete(aside);
                }

                UnixFileCalls.Rename(path, aside);
            }
            else if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: true);
            }

            failure = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens the file for appending, creating it for the user alone when missing; an existing one open to others
    /// is closed to them. Never through a symbolic link and never on a pipe or a device: those throw
    /// <see cref="IOException"/> saying what is in the file's place.
    /// </summary>
    public static FileStream OpenForAppending(string path)
    {
        if (!UnixFileCalls.Available)
        {
            if (NotAFile(path) is { } problem)
            {
                throw new IOException(problem);
            }

            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UserOnlyFile;
            }

            return new FileStream(path, options);
        }

        SafeFileHandle handle;
        try
        {
            handle = UnixFileCalls.OpenForAppending(path, UserOnlyFile, out bool isLink)
                ?? throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
            if (isLink)
            {
                throw new IOException("a symbolic link is in its place");
            }
        }
        catch (IOException) when (NotAFile(path) is { } problem)
        {
            throw new IOException(problem);
        }

        try
        {
            FileFacts facts = UnixFileCalls.Inspect(handle);
            if (!facts.IsRegular)
            {
                throw new IOException(facts.Kind + " is in its place");
            }

            if ((facts.Permissions & OthersMask) != 0)
            {
                TrySetMode(handle, facts.Permissions & ~OthersMask);
            }

            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file of the program's own for writing with <paramref name="mode"/> (a download resumed, an unpacked
    /// bundle), created for the user alone; something that is not a regular file in its place (a link, a pipe, a
    /// folder) throws <see cref="IOException"/> saying so rather than being written through.
    /// </summary>
    public static FileStream OpenForWriting(string path, FileMode mode, int bufferSize)
    {
        if (NotAFile(path) is { } problem)
        {
            throw new IOException($"cannot write {path}: {problem}");
        }

        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnlyFile;
        }

        return new FileStream(path, options);
    }

    /// <summary>Creates the folder and its missing parents for the user alone (0700 on Unix); one that is there is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        if (Directory.Exists(path))
        {
            return;
        }

        // The mode is masked by the umask, which may take the user's own bits away as well: set it exactly.
        string full = Path.GetFullPath(path);
        var made = new List<string>();
        for (string? folder = full; folder is not null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
        {
            made.Add(folder);
        }

        Directory.CreateDirectory(full, UserOnlyFolder);
        foreach (string folder in made)
        {
            try
            {
                if (File.GetUnixFileMode(folder) != UserOnlyFolder)
                {
                    File.SetUnixFileMode(folder, UserOnlyFolder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file system without Unix modes (a FAT stick) keeps its own; nobody else's rights come from us.
            }
        }
    }

    /// <summary>
    /// Gives the open file <paramref name="mode"/> when it has another; a file system without Unix modes (FAT, some
    /// network shares) refuses, and its files keep the modes it gives them all.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal static void TrySetMode(SafeFileHandle handle, UnixFileMode mode)
    {
        try
        {
            if (File.GetUnixFileMode(handle) != mode)
            {
                File.SetUnixFileMode(handle, mode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static SafeFileHandle? OpenHandle(string path, out string? refused)
    {
        refused = null;
        if (UnixFileCalls.Available)
        {
            SafeFileHandle? handle = UnixFileCalls.OpenForReading(path, out bool isLink);
            if (isLink)
            {
                refused = "a symbolic link is in its place";
                return null;
            }

            if (handle is not null)
            {
                FileFacts facts = UnixFileCalls.Inspect(handle);
                if (!facts.IsRegular)
                {
                    handle.Dispose();
                    refused = facts.Kind + " is in its place";
                    return null;
                }
            }

            return handle;
        }

        if (NotAFile(path) is { } problem)
        {
            refused = problem;
            return null;
        }

        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static StoredFileContent ReadBounded(SafeFileHandle handle, long maxBytes)
    {
        long claimed = RandomAccess.GetLength(handle);
        if (claimed > maxBytes)
        {
            return new StoredFileContent(StoredFileOutcome.Refused, [], $"it is {claimed} bytes, over its bound of {maxBytes}");
        }

        // The size is only a hint: a file that grows while it is read still stops one byte past the bound.
        byte[] buffer = new byte[Math.Min(claimed, maxBytes) + 1];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    return new StoredFileContent(StoredFileOutcome.Refused, [], $"it is over its bound of {maxBytes} bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes + 1));
            }

            int read = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        if (total > maxBytes)
        {
            return new StoredFileContent(StoredFileOutcome.Refused, [], $"it is over its bound of {maxBytes} bytes");
        }

        if (total != buffer.Length)
        {
            Array.Resize(ref buffer, (int)total);
        }

        return new StoredFileContent(StoredFileOutcome.Read, buffer, string.Empty);
    }
}
