using System.Net.Sockets;

namespace Wallmate.Host.Socket;

/// <summary>One external host's TCP connection to the socket link. Closing it ends its reader and writer.</summary>
internal sealed class HostConnection
{
    private readonly TcpClient client;
    private int closed;

    public HostConnection(TcpClient client)
    {
        this.client = client;
        client.NoDelay = true;
        Remote = client.Client.RemoteEndPoint?.ToString() ?? "an unknown address";
        Stream = client.GetStream();
    }

    public string Remote { get; }

    public NetworkStream Stream { get; }

    public bool IsOpen => Volatile.Read(ref closed) == 0;

    /// <summary>Why the link closed this connection on its own, when it did; for the one line that reports it.</summary>
    public string? ClosedBecause { get; set; }

    /// <summary>Bytes that have arrived and not been read yet.</summary>
    public int Available => client.Client.Available;

    /// <summary>Takes what has arrived into <paramref name="buffer"/> without waiting for more; the count read.</summary>
    public int ReceiveAvailable(byte[] buffer) => client.Client.Receive(buffer, 0, Math.Min(buffer.Length, client.Client.Available), SocketFlags.None);

    /// <summary>Closes the connection once; returns true for the call that closed it.</summary>
    public bool Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return false;
        }

        try
        {
            client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        client.Dispose();
        return true;
    }
}
