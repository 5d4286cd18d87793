using System.Net;
using System.Net.Sockets;

namespace Wallmate.Host.Socket;

/// <summary>
/// The stand-in through which an external host takes part: it listens on a loopback address and passes JSON
/// texts both ways, one per LF-terminated UTF-8 line, with the host that proved itself last.
/// <list type="bullet">
/// <item>A connection is the host only once its first line is <c>{"token":"..."}</c> with the link's
/// <see cref="HostLinkToken"/>. Until then it reaches nothing and disturbs no one; a wrong or missing token,
/// or none within <see cref="ProofTimeout"/>, closes it with one log line.</item>
/// <item>A newly proven connection replaces the host at once (a host that restarted need not wait for the link
/// to notice its old connection die); the older one is closed with one log line.</item>
/// <item>A line from the host goes to the scene side's callback on the connection's reader thread (held
/// back until the scene side has registered its listener).</item>
/// <item>A text from the scene side is queued and written by the link's writer thread, so a send never
/// waits on the network; while no host is connected up to <see cref="MaxBacklog"/> texts are kept, the
/// oldest dropped first, and written in order to the next host.</item>
/// <item>A line over <see cref="MaxLineBytes"/> or not UTF-8 is logged and dropped; the link stays up.</item>
/// </list>
/// Dispose writes what is queued to a connected host (for a short while), then closes every connection and
/// the listener, stops the threads and removes the token file.
/// </summary>
public sealed partial class SocketHostLink : DesktopHost
{
    public const int MaxLineBytes = 32 * 1024 * 1024;
    public const int MaxBacklog = 1000;

    /// <summary>Connections that have not shown the token yet, at most; a further one closes the oldest of them.</summary>
    public const int MaxUnproven = 16;

    public static readonly TimeSpan ProofTimeout = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly Thread acceptThread;
    private readonly int maxLineBytes;
    private readonly HostLinkToken token;
    private readonly TimeSpan proofTimeout;
    private readonly LargeTextMemory largeTexts = new();

    private readonly OutboundQueue outbound;

    // Guards the connections and the reader threads; the outbound queue has its own lock, taken inside this one.
    private readonly object gate = new();
    // Oldest first.
    private readonly List<HostConnection> unproven = [];
    private readonly List<Thread> readers = [];
    private HostConnection? connection;
    private bool stopping;

    /// <summary>
    /// Starts listening at once; hosts prove themselves with <paramref name="token"/>. Throws
    /// <see cref="ArgumentException"/> for a non-loopback address and <see cref="SocketException"/> when the
    /// port cannot be had.
    /// </summary>
    public SocketHostLink(IPEndPoint endPoint, HostLinkToken token)
        : this(endPoint, token, MaxLineBytes, MaxBacklog)
    {
    }

    internal SocketHostLink(IPEndPoint endPoint, HostLinkToken token, int maxLineBytes, int maxBacklog, TimeSpan? proofTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        ArgumentNullException.ThrowIfNull(token);
        if (!IPAddress.IsLoopback(endPoint.Address) || endPoint.Address.IsIPv4MappedToIPv6)
        {
            throw new ArgumentException($"the host link listens on a loopback address only, not on {endPoint.Address}", nameof(endPoint));
        }

        this.token = token;
        this.proofTimeout = proofTimeout ?? ProofTimeout;
        this.maxLineBytes = maxLineBytes;
        outbound = new OutboundQueue(maxBacklog, WriteFailed);
        listener = new TcpListener(endPoint);
        listener.Start();
        LocalEndPoint = (IPEndPoint)listener.LocalEndpoint;
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "host link accept" };
        acceptThread.Start();
        outbound.Start();
        Log.Info($"host link listening on {LocalEndPoint}");
        Log.Info($"host link: a host proves itself with the token in {token.Path}");
    }

    /// <summary>The address and port the link listens on (the chosen port when 0 was asked for).</summary>
    public IPEndPoint LocalEndPoint { get; }

    /// <summary>True while a host that showed the token is connected.</summary>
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
        }

        outbound.Close();

        listener.Stop();
        acceptThread.Join(StopTimeout);

        // Let the writer hand a connected host what is queued, then cut every connection whatever is left.
        outbound.Join(FlushTimeout);
        List<HostConnection> open;
        Thread[] running;
        lock (gate)
        {
            open = [.. unproven];
            if (connection is not null)
            {
                open.Add(connection);
            }

            unproven.Clear();
            connection = null;
            outbound.SetTarget(null);
            running = [.. readers];
        }

        foreach (HostConnection each in open)
        {
            each.Close();
        }

        bool stopped = outbound.Join(StopTimeout);
        foreach (Thread reader in running)
        {
            stopped &= reader.Join(StopTimeout);
        }

        if (!stopped)
        {
            Log.Error("host link: a thread did not stop in time");
        }

        ReportUnsent();
        largeTexts.Dispose();
        token.Remove();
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

        HostConnection? evicted = null;
        lock (gate)
        {
            if (stopping)
            {
                incoming.Close();
                return;
            }

            // Silent connections must not keep the host out: the oldest one gives way, so a host that shows
            // the token at once always gets in.
            if (unproven.Count >= MaxUnproven)
            {
                evicted = unproven[0];
                unproven.RemoveAt(0);
                evicted.ClosedBecause = $"{MaxUnproven} newer connections came while it had not shown the token";
            }

            unproven.Add(incoming);
            readers.RemoveAll(t => !t.IsAlive);
            var reader = new Thread(() => ReadLoop(incoming)) { IsBackground = true, Name = "host link reader" };
            readers.Add(reader);
            reader.Start();
        }

        evicted?.Close();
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

    /// <summary>Makes a connection that showed the token the host, closing the one it replaces. False when the link is closing.</summary>
    private bool Promote(HostConnection proven)
    {
        HostConnection? replaced;
        lock (gate)
        {
            if (stopping || !unproven.Remove(proven))
            {
                return false;
            }

            replaced = connection;
            connection = proven;
            outbound.SetTarget(proven);
        }

        if (replaced is null)
        {
            Log.Info($"host link: a host connected from {proven.Remote}");
        }
        else
        {
            replaced.Close();
            Log.Info($"host link: a new host connection from {proven.Remote} replaced the one from {replaced.Remote}, which was closed");
        }

        return true;
    }

    /// <summary>Forgets a connection that ended; returns true when it was the host.</summary>
    private bool Drop(HostConnection ended)
    {
        bool current;
        lock (gate)
        {
            current = ReferenceEquals(connection, ended);
            if (current)
            {
                connection = null;
                outbound.SetTarget(null);
            }

            unproven.Remove(ended);
        }

        ended.Close();
        return current;
    }
}
