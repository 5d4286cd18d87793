namespace Wallmate.Host.Socket;

/// <summary>
/// The texts on their way to the host and the thread that writes them, behind a lock of their own: the
/// scene side adds lines without waiting on the network, the writer hands them one at a time to the
/// connection set last. While none is set at most <c>capacity</c> lines wait, the oldest dropped first.
/// A line whose write fails stays first for the next connection; <c>writeFailed</c> hears of the failure.
/// </summary>
internal sealed class OutboundQueue
{
    private readonly object gate = new();
    private readonly int capacity;
    private readonly Action<HostConnection, Exception> writeFailed;
    private readonly Thread writer;

    // Encoded lines (LF included) not yet written, oldest first.
    private readonly Queue<byte[]> lines = new();
    private HostConnection? target;
    private int droppedUnreported;
    private bool closed;

    /// <summary>What became of a line handed to <see cref="Add"/>.</summary>
    public enum Outcome
    {
        Queued,

        /// <summary>Queued, and the oldest line made room for it: the first drop since the writer last reported.</summary>
        QueuedFirstDrop,

        /// <summary>Queued, and the oldest line made room for it; a drop already reported as begun.</summary>
        QueuedDropping,

        /// <summary>Not queued: the link is closing.</summary>
        Closed,
    }

    public OutboundQueue(int capacity, Action<HostConnection, Exception> writeFailed)
    {
        this.capacity = capacity;
        this.writeFailed = writeFailed;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "host link writer" };
    }

    public int Capacity => capacity;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return lines.Count;
            }
        }
    }

    public Outcome Add(byte[] line)
    {
        lock (gate)
        {
            if (closed)
            {
                return Outcome.Closed;
            }

            lines.Enqueue(line);
            Outcome outcome = Outcome.Queued;
            if (lines.Count > capacity)
            {
                lines.Dequeue();
                outcome = droppedUnreported++ == 0 ? Outcome.QueuedFirstDrop : Outcome.QueuedDropping;
            }

            Monitor.PulseAll(gate);
            return outcome;
        }
    }

    public void Start() => writer.Start();

    /// <summary>Waits for the writer to end (it does once closed with nothing it can write); false on time-out.</summary>
    public bool Join(TimeSpan timeout) => writer.Join(timeout);

    /// <summary>The connection lines go to from now on; null holds them back until there is one.</summary>
    public void SetTarget(HostConnection? to)
    {
        lock (gate)
        {
            target = to;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Stops the queue taking lines; the writer still hands what waits to a set connection.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }

    // Waits for a line and a connection to write it to; the line stays first until written. False once
    // the queue is closed and has nothing more it can write.
    private bool TryTake(out byte[] line, out HostConnection to, out int droppedSinceLastTake)
    {
        lock (gate)
        {
            while (!(lines.Count > 0 && target is not null) && !(closed && (lines.Count == 0 || target is null)))
            {
                Monitor.Wait(gate);
            }

            if (lines.Count == 0 || target is null)
            {
                line = [];
                to = null!;
                droppedSinceLastTake = 0;
                return false;
            }

            line = lines.Peek();
            to = target;
            droppedSinceLastTake = droppedUnreported;
            droppedUnreported = 0;
            return true;
        }
    }

    // Removes a line that was written, unless it has already been dropped to make room.
    private void Written(byte[] line)
    {
        lock (gate)
        {
            if (lines.Count > 0 && ReferenceEquals(lines.Peek(), line))
            {
                lines.Dequeue();
            }
        }
    }

    /// <summary>Empties the queue; returns how many lines were never written.</summary>
    public int Clear()
    {
        lock (gate)
        {
            int unsent = lines.Count;
            lines.Clear();
            return unsent;
        }
    }

    private void WriteLoop()
    {
        while (TryTake(out byte[] line, out HostConnection to, out int dropped))
        {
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
                writeFailed(to, e);
                continue;
            }

            Written(line);
        }
    }
}
