using System.Text;

namespace Wallmate.Engine.Logging;

/// <summary>
/// Writes each line of at least <see cref="MinimumLevel"/> to the console as UTF-8: errors and warnings to
/// standard error, the rest to standard output.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly Stream stdout = Console.OpenStandardOutput();
    private readonly Stream stderr = Console.OpenStandardError();

    /// <summary>Lines below this level are left to the other sinks (the log file keeps them).</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Debug;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        byte[] bytes = Encoding.UTF8.GetBytes(LogFormat.Line(entry) + "\n");
        lock (gate)
        {
            try
            {
                Stream target = entry.Level >= LogLevel.Warning ? stderr : stdout;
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
