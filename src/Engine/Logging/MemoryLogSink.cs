/*
 * Collects log entries in a list guarded by one lock, so threads can log while another reads; the
 * list grows until Clear is called.
 */
namespace Wallmate.Engine.Logging;

/// <summary>Keeps every line in memory, for tests and for the developer overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so the caller can walk the result while other threads
                // keep logging.
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (gate)
        {
            // ToArray runs the lazy query before the lock is released.
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
