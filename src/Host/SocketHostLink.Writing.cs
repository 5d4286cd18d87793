/*
 * Passes scene texts to the host through a queue that a single writer thread empties. OnSceneText
 * encodes a text, enqueues it under gate and pulses; WriteLoop waits on gate until it has both a
 * line and a connection, then writes outside the lock. A line leaves the queue only after its
 * write succeeded, so one that failed goes to the next host. Once stopping is set no new text is
 * taken, and ReportUnsent counts what the writer left.
 */
using System.Text;

namespace Wallmate.Host;

public sealed partial class SocketHostLink
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Thread writerThread;
    private readonly int maxBacklog;

    // Under gate: encoded lines (LF included) not yet written, oldest first.
    private readonly Queue<byte[]> backlog = new();
    /// <summary>
    /// Under gate: drops since the writer last took the count.
    /// </summary>
    private int droppedUnreported;
    private bool stopping;

    /// <summary>Texts queued for the host and not yet written.</summary>
    public int Backlog
    {
        get
        {
            lock (gate)
            {
                return backlog.Count;
            }
        }
    }

    protected override void OnSceneText(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            Log.Error("host link: a text with a line break would break the framing and was not sent");
            return;
        }

        byte[] line;
        try
        {
            int length = StrictUtf8.GetByteCount(text);
            if (length > maxLineBytes)
            {
                Log.Error($"host link: a text of {length} bytes is over {maxLineBytes} and was not sent");
                return;
            }

            line = new byte[length + 1];
            StrictUtf8.GetBytes(text, line);
            line[length] = (byte)'\n';
        }
        catch (EncoderFallbackException)
        {
            Log.Error("host link: a text that cannot be written as UTF-8 (a lone surrogate) was not sent");
            return;
        }

        bool firstDrop = false;
        lock (gate)
        {
            if (stopping)
            {
                Log.Error("host link: closed; a text was not sent");
                return;
            }

            backlog.Enqueue(line);
            if (backlog.Count > maxBacklog)
            {
                backlog.Dequeue();
                // With maxBacklog 1000, the 1001st waiting text pushes out the first. Only the
                // drop that raises the count from 0 to 1 sets firstDrop, so a long wait does not
                // log a line per text.
                firstDrop = droppedUnreported++ == 0;
            }

            Monitor.PulseAll(gate);
        }

        if (firstDrop)
        {
            Log.Error($"host link: {maxBacklog} texts wait for a host; dropping the oldest");
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[] line;
            HostConnection to;
            int dropped;
            lock (gate)
            {
                // Sleeps until there is a line and a host, or until stopping is set with either
                // missing. Stopping with both present keeps writing, which is how Dispose gets the
                // queue flushed.
                while (!(backlog.Count > 0 && connection is not null) && !(stopping && (backlog.Count == 0 || connection is null)))
                {
                    Monitor.Wait(gate);
                }

                if (backlog.Count == 0 || connection is null)
                {
                    return;
                }

                // Only peeked: the line must stay at the head during the write, or a failure would
                // lose it.
                line = backlog.Peek();
                to = connection;
                dropped = droppedUnreported;
                droppedUnreported = 0;
            }

            if (dropped > 0)
            {
                Log.Error($"host link: {dropped} oldest text(s) were dropped while no host was connected");
            }

            try
            {
                to.Stream.Write(line, 0, line.Length);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The text stays first in line for the next host.
                if (Drop(to))
                {
                    Log.Info($"host link: writing to the host at {to.Remote} failed ({e.Message}); waiting for a host to connect");
                }

                continue;
            }

            lock (gate)
            {
                // While the write ran outside the lock, OnSceneText may have dropped this very
                // line as the oldest. Dequeuing without comparing references would then remove a
                // line that was never written.
                if (backlog.Count > 0 && ReferenceEquals(backlog.Peek(), line))
                {
                    backlog.Dequeue();
                }
            }
        }
    }

    private void ReportUnsent()
    {
        int unsent;
        lock (gate)
        {
            unsent = backlog.Count;
            backlog.Clear();
        }

        if (unsent > 0)
        {
            Log.Error($"host link: {unsent} text(s) were never sent: no host took them before the program stopped");
        }
    }
}
