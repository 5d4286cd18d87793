using System.Globalization;
using System.Text;

namespace Wallmate.Engine.Logging;

/// <summary>
/// Appends lines to one UTF-8 file. Each line is flushed so that a crash loses nothing that was logged.
/// When a line would take the file past its size limit the file is rotated: "NAME" becomes "NAME.1", the
/// older ones move up by one and the oldest beyond the kept count is deleted, so a flood of lines cannot
/// fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 10L * 1000 * 1000;
    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock gate = new();
    private readonly long maxBytes;
    private readonly int keptFiles;
    private readonly Func<string, FileStream> open;
    private FileStream stream;
    private long size;
    private bool failed;

    /// <summary>
    /// Opens (or creates, for the user alone) the file at <paramref name="path"/> for appending; throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot, and when a link, a
    /// pipe or a device is in its place. <paramref name="maxBytes"/> bounds one file, <paramref name="keptFiles"/>
    /// the rotated ones kept beside it.
    /// </summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
        : this(path, maxBytes, keptFiles, Storage.StoredFile.OpenForAppending)
    {
    }

    /// <summary>As the public constructor, with the file opened by <paramref name="open"/> (a test's full disk).</summary>
    internal FileLogSink(string path, long maxBytes, int keptFiles, Func<string, FileStream> open)
    {
        this.open = open;
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = path;
        this.maxBytes = maxBytes;
        this.keptFiles = keptFiles;
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Storage.StoredFile.CreateFolder(folder);
        }

        stream = Open();
        size = stream.Length;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        byte[] line = Utf8.GetBytes(LogFormat.Line(entry) + "\n");
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                if (size > 0 && size + line.Length > maxBytes)
                {
                    Rotate();
                }

                stream.Write(line);
                stream.Flush();
                size += line.Length;
            }
            catch (IOException)
            {
                // A full disk must not stop the program; stop writing this file instead.
                failed = true;
            }
            catch (UnauthorizedAccessException)
            {
                failed = true;
            }
            catch (ObjectDisposedException)
            {
                failed = true;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            failed = true;
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered (see Open), but closing can still report the device's last error; the
                // lines are lost either way and the program's exit must not turn into a crash for it.
            }
        }
    }

    private void Rotate()
    {
        stream.Dispose();
        if (keptFiles == 0)
        {
            stream = Open();
            stream.SetLength(0);
            size = 0;
            return;
        }

        File.Delete(Numbered(keptFiles));
        for (int n = keptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
            }
        }

        File.Move(Path, Numbered(1), overwrite: true);
        stream = Open();
        size = stream.Length;
    }

    private string Numbered(int n) => Path + "." + n.ToString(CultureInfo.InvariantCulture);

    // Unbuffered: every line is flushed anyway, and a buffer would keep the bytes a full disk refused and try them
    // again, unguarded, when the stream is closed. The user's alone, and never through a link or onto a pipe.
    private FileStream Open() => open(Path);
}
