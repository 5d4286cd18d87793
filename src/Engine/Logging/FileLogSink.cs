using System.Text;

namespace Wallmate.Engine.Logging;

/// <summary>
/// Appends lines to one UTF-8 file. Each line is flushed so that a crash loses nothing that was logged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;
    private bool failed;

    public FileLogSink(string path)
    {
        Path = path;
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        string line = LogFormat.Line(entry);
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            try
            {
                writer.Write(line);
                writer.Write('\n');
            }
            catch (IOException)
            {
                // A full disk must not stop the program; stop writing this file instead.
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
            writer.Dispose();
        }
    }
}
