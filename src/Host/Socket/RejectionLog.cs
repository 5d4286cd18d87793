using System.Diagnostics;

namespace Wallmate.Host.Socket;

/// <summary>
/// The error lines for connections the link turned away, at most one a second: the first of a burst is written
/// at once, the ones after it within the second are counted and the count goes out with the next line (or on
/// its own a second later), so a flood of connections cannot flood the log and rotate its history away.
/// </summary>
internal sealed class RejectionLog : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private readonly Timer flush;
    private long lastWritten = long.MinValue;
    private int held;
    private string? lastHeld;

    public RejectionLog()
    {
        flush = new Timer(_ => Flush());
    }

    /// <summary>One connection from <paramref name="remote"/> turned away for <paramref name="reason"/>.</summary>
    public void Report(string remote, string reason)
    {
        string line = $"host link: closed a connection from {remote} that reached nothing: {reason}";
        lock (gate)
        {
            if (lastWritten != long.MinValue && Stopwatch.GetElapsedTime(lastWritten) < Interval)
            {
                if (held++ == 0)
                {
                    flush.Change(Interval, Timeout.InfiniteTimeSpan);
                }

                lastHeld = line;
                return;
            }

            Write(line, held);
        }
    }

    /// <summary>Writes the count still held, if any.</summary>
    public void Dispose()
    {
        flush.Dispose();
        Flush();
    }

    private void Flush()
    {
        lock (gate)
        {
            if (held > 0 && lastHeld is { } line)
            {
                Write(line, held - 1);
            }
        }
    }

    // Under the gate.
    private void Write(string line, int others)
    {
        Log.Error(others == 0 ? line : $"{line} (and {others} more connection(s) turned away since the last line)");
        held = 0;
        lastHeld = null;
        lastWritten = Stopwatch.GetTimestamp();
    }
}
