using System.Net;
using System.Net.Sockets;

namespace Wallmate.Host;

/// <summary>
/// The stand-in through which an external host takes part: it listens on a loopback address, takes one host
/// connection at a time and passes JSON texts both ways, one per LF-terminated UTF-8 line.
/// <list type="bullet">
/// <item>A line from the host goes to the scene side's callback on the connection's reader thread (held
/// back until the scene side has registered its listener).</item>
/// <item>A text from the scene side is queued and written by the link's writer thread, so a send never
/// waits on the network; while no host is connected up to <see cref="MaxBacklog"/> texts are kept, the
/// oldest dropped first, and written in order when a host connects.</item>
/// <item>A line over <see cref="MaxLineBytes"/> or not UTF-8 is logged and dropped; the link stays up, and a
/// host that disconnects can connect again.</item>
/// </list>
/// Dispose writes what is queued to a connected host (for a short while), then closes the connection and
/// the listener and stops the threads.
/// </summary>
public sealed partial class SocketHostLink : DesktopHost
{
    public const int MaxLineBytes = 32 * 1024 * 1024;
    public const int MaxBacklog = 1000;

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly Thread acceptThread;
    private readonly int maxLineBytes;

    // Guards the connection and the backlog; the writer waits on it.
    private readonly object gate = new();
    private HostConnection? connection;
    private Thread? readerThread;

    /// <summary>Starts listening at once; throws <see cref="ArgumentException"/> for a non-loopback address and <see cref="SocketException"/> when the port cannot be had.</summary>
    public SocketHostLink(IPEndPoint endPoint)
        : this(endPoint, MaxLineBytes, MaxBacklog)
    {
    }

    internal SocketHostLink(IPEndPoint endPoint, int maxLineBytes, int maxBacklog)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        if (!IPAddress.IsLoopback(endPoint.Address) || endPoint.Address.IsIPv4MappedToIPv6)
        {
            throw new ArgumentException($"the host link listens on a loopback address only, not on {endPoint.Address}", nameof(endPoint));
        }

        this.maxLineBytes = maxLineBytes;
        this.maxBacklog = maxBacklog;
        listener = new TcpListener(endPoint);
        listener.Start();
        LocalEndPoint = (IPEndPoint)listener.LocalEndpoint;
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "host link accept" };
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "host link writer" };
        acceptThread.Start();
        writerThread.Start();
        Log.Info($"host link listening on {LocalEndPoint}");
    }

    /// <summary>The address and port the link listens on (the chosen port when 0 was asked for).</summary>
    public IPEndPoint LocalEndPoint { get; }

    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return connection is not null;
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        listener.Stop();
        acceptThread.Join(StopTimeout);

        // Let the writer hand a connected host what is queued, then cut the connection whatever is left.
        writerThread.Join(FlushTimeout);
        HostConnection? open;
        Thread? reader;
        lock (gate)
        {
            open = connection;
            connection = null;
            reader = readerThread;
            Monitor.PulseAll(gate);
        }

        open?.Close();
        if (!writerThread.Join(StopTimeout) || (reader is not null && !reader.Join(StopTimeout)))
        {
            Log.Error("host link: a thread did not stop in time");
        }

        ReportUnsent();
        Log.Info("host link closed");
    }

    private void AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (IsStopping)
                {
                    return;
                }

                Log.Error("host link: accepting a connection failed: " + e.Message);
                Thread.Sleep(100);
                continue;
            }

            Accept(client);
        }
    }

    private void Accept(TcpClient client)
    {
        HostConnection incoming;
        Thread reader;
        try
        {
            incoming = new HostConnection(client);
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
        {
            Log.Error("host link: a connection failed as it opened: " + e.Message);
            client.Dispose();
            return;
        }

        lock (gate)
        {
            if (stopping || connection is not null)
            {
                string why = stopping ? "the link is closing" : "a host (" + connection!.Remote + ") is already connected";
                incoming.Close();
                Log.Error($"host link: refused a connection from {incoming.Remote}: {why}");
                return;
            }

            connection = incoming;
            reader = new Thread(() => ReadLoop(incoming)) { IsBackground = true, Name = "host link reader" };
            readerThread = reader;
            Monitor.PulseAll(gate);
        }

        Log.Info($"host link: a host connected from {incoming.Remote}");
        reader.Start();
    }

    private bool IsStopping
    {
        get
        {
            lock (gate)
            {
                return stopping;
            }
        }
    }

    /// <summary>Forgets a connection that ended; returns true when it was the current one.</summary>
    private bool Drop(HostConnection ended)
    {
        bool current;
        lock (gate)
        {
            current = ReferenceEquals(connection, ended);
            if (current)
            {
                connection = null;
            }
        }

        ended.Close();
        return current;
    }
}
