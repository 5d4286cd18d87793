using System.Text;

namespace Wallmate.Engine.Logging;

/// <summary>Writes each line to standard output (errors to standard error) as UTF-8.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly Stream stdout = Console.OpenStandardOutput();
    private readonly Stream stderr = Console.OpenStandardError();

    public void Write(in LogEntry entry)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(LogFormat.Line(entry) + "\n");
        lock (gate)
        {
            try
            {
                Stream target = entry.Level == LogLevel.Error ? stderr : stdout;
                target.Write(bytes);
                target.Flush();
            }
            catch (IOException)
            {
                // A closed pipe must not take the program down with it.
            }
        }
    }
}
