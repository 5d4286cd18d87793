using System.Net;
using System.Net.Sockets;

namespace Wallmate.Host.Socket;

/// <summary>
/// The stand-in through which an external host takes part: it listens on a loopback address and passes JSON
/// texts both ways, one per LF-terminated UTF-8 line, with the host that proved itself last.
/// <list type="bullet">
/// <item>A connection is the host only once its first line is <c>{"token":"..."}</c> with the link's
/// <see cref="HostLinkToken"/>. Until then it reaches nothing and disturbs no one: it waits without a thread
/// of its own, at most <see cref="MaxUnproven"/> of them wait at once (a further one is turned away, none that
/// waits is cut short), and the more wait the less time a newcomer is given, from <see cref="ProofTimeout"/>
/// down to <see cref="MinProofTimeout"/>, so a flood of silent connections drains faster than it fills while a
/// host, which sends its token at once, still gets in. A wrong or missing token, or none in time, closes it; the
/// lines for those are at most one a second, with a count.</item>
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

    /// <summary>Connections that have not shown the token yet, at most; a further one is turned away at once.</summary>
    public const int MaxUnproven = 4096;

    public static readonly TimeSpan ProofTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The least time a connection is given to show the token, however many wait.</summary>
    public static readonly TimeSpan MinProofTimeout = TimeSpan.FromMilliseconds(20);

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly Task acceptLoop;
    private readonly CancellationTokenSource stop = new();
    private readonly RejectionLog rejections = new();
    private readonly int maxLineBytes;
    private readonly HostLinkToken token;
    private readonly TimeSpan proofTimeout;
    private readonly LargeTextMemory largeTexts = new();

    private readonly OutboundQueue outbound;

    // Guards the connections and the reader threads; the outbound queue has its own lock, taken inside this one.
    private readonly object gate = new();
    // Oldest first.
    private readonly HashSet<HostConnection> unproven = [];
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
        outbound.Start();
        acceptLoop = Task.Run(AcceptLoopAsync);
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

        stop.Cancel();
        listener.Stop();
        bool acceptEnded = acceptLoop.Wait(StopTimeout);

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

        bool stopped = outbound.Join(StopTimeout) && acceptEnded;
        foreach (Thread reader in running)
        {
            stopped &= reader.Join(StopTimeout);
        }

        if (!stopped)
        {
            Log.Error("host link: a thread did not stop in time");
        }

        ReportUnsent();
        rejections.Dispose();
        stop.Dispose();
        largeTexts.Dispose();
        token.Remove();
        Log.Info("host link closed");
    }

    // One loop on the thread pool takes every connection; a connection waiting for its token costs a socket and a
    // small buffer, not a thread.
    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                if (IsStopping)
                {
                    return;
                }

                Log.Error("host link: accepting a connection failed: " + e.Message);
                await Task.Delay(100).ConfigureAwait(false);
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
            rejections.Report("an unknown address", "it failed as it opened: " + e.Message);
            client.Dispose();
            return;
        }

        // The token check comes first and costs little: a host writes its token line as soon as it is connected,
        // so it is most often in already, and such a connection never joins the ones that wait.
        byte[] buffer = new byte[HostLinkToken.MaxLineBytes];
        int filled = 0;
        try
        {
            if (incoming.Available > 0)
            {
                filled = incoming.ReceiveAvailable(buffer);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            incoming.Close();
            rejections.Report(incoming.Remote, "connection lost: " + e.Message);
            return;
        }

        if (filled > 0 && Array.IndexOf(buffer, (byte)'\n', 0, filled) >= 0)
        {
            lock (gate)
            {
                if (stopping)
                {
                    incoming.Close();
                    return;
                }

                unproven.Add(incoming);
            }

            CheckFirstLine(incoming, buffer, filled);
            return;
        }

        TimeSpan deadline;
        lock (gate)
        {
            if (stopping)
            {
                incoming.Close();
                return;
            }

            if (unproven.Count >= MaxUnproven)
            {
                // Every one of them is still inside its time; the newcomer is the one that waits no longer.
                incoming.Close();
                rejections.Report(incoming.Remote, $"{MaxUnproven} connections were already waiting to show the token");
                return;
            }

            deadline = ProofDeadline(unproven.Count);
            unproven.Add(incoming);
        }

        _ = AwaitProofAsync(incoming, deadline, buffer, filled);
    }

    // The full time while few wait, shrinking as the waiting set fills: a silent flood then ends sooner than new
    // connections come, and the set does not fill.
    private TimeSpan ProofDeadline(int waiting)
    {
        TimeSpan share = proofTimeout * (1.0 - ((double)waiting / MaxUnproven));
        return share > MinProofTimeout || proofTimeout <= MinProofTimeout ? share : MinProofTimeout;
    }

    private async Task AwaitProofAsync(HostConnection from, TimeSpan deadline, byte[] buffer, int filled)
    {
        string? reason = null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        limit.CancelAfter(deadline);
        try
        {
            while (reason is null)
            {
                if (filled == buffer.Length)
                {
                    reason = "its first line was not the link token";
                    break;
                }

                int read = await from.Stream.ReadAsync(buffer.AsMemory(filled), limit.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    reason = "closed before showing the token";
                    break;
                }

                filled += read;
                if (Array.IndexOf(buffer, (byte)'\n', filled - read, read) >= 0)
                {
                    CheckFirstLine(from, buffer, filled);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            reason = $"it did not show the token within {deadline.TotalSeconds:0.###} s";
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            reason = from.IsOpen ? "connection lost: " + e.Message : "closed";
        }

        Turn(from, reason);
    }

    // The first line is in the buffer: the host from here on, or turned away.
    private void CheckFirstLine(HostConnection from, byte[] buffer, int filled)
    {
        int lf = Array.IndexOf(buffer, (byte)'\n', 0, filled);
        int end = lf > 0 && buffer[lf - 1] == (byte)'\r' ? lf - 1 : lf;
        if (token.IsProof(buffer.AsSpan(0, end)))
        {
            StartHost(from, buffer.AsSpan(lf + 1, filled - lf - 1).ToArray());
            return;
        }

        Turn(from, "its first line was not the link token");
    }

    private void Turn(HostConnection from, string reason)
    {
        Drop(from);
        if (!IsStopping)
        {
            rejections.Report(from.Remote, from.ClosedBecause ?? reason);
        }
    }

    // The proven connection gets the one reader thread the host has; the one it replaces ends.
    private void StartHost(HostConnection proven, byte[] alreadyRead)
    {
        if (!Promote(proven))
        {
            Drop(proven);
            return;
        }

        lock (gate)
        {
            readers.RemoveAll(t => !t.IsAlive);
            var reader = new Thread(() => ReadLoop(proven, alreadyRead)) { IsBackground = true, Name = "host link reader" };
            readers.Add(reader);
            reader.Start();
        }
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
