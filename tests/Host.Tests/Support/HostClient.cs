using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wallmate.Host.Tests.Support;

/// <summary>An external host in the test: a real TCP client speaking the line protocol to the socket link.</summary>
internal sealed class HostClient : IDisposable
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly BufferedStream reading;

    public HostClient(IPEndPoint endPoint)
    {
        client = new TcpClient(endPoint.AddressFamily);
        client.Connect(endPoint);
        stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        reading = new BufferedStream(stream, 64 * 1024);
    }

    /// <summary>Connects and shows the link's token, read from the token file as a host would.</summary>
    public static HostClient Proven(IPEndPoint endPoint, string tokenFile)
    {
        var client = new HostClient(endPoint);
        client.WriteLine("{\"token\":\"" + File.ReadAllText(tokenFile) + "\"}");
        return client;
    }

    /// <summary>Reads one line, which must end in a bare LF, and returns it without the LF.</summary>
    public string ReadLine()
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = reading.ReadByte();
            if (b < 0)
            {
                throw new Xunit.Sdk.XunitException("the link closed the connection inside a line");
            }

            if (b == '\n')
            {
                return new UTF8Encoding(false, true).GetString(bytes.ToArray());
            }

            bytes.Add((byte)b);
        }
    }

    public void WriteLine(string text) => Write(Encoding.UTF8.GetBytes(text + "\n"));

    public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    /// <summary>True when the link closes this connection (end of stream) within the read timeout.</summary>
    public bool IsClosedByLink()
    {
        try
        {
            return reading.Read(new byte[1]) == 0;
        }
        catch (IOException)
        {
            // A reset also means the link dropped us.
            return true;
        }
    }

    /// <summary>Ends this side's sending, as a host that closes would; reading goes on.</summary>
    public void ShutdownSend() => client.Client.Shutdown(SocketShutdown.Send);

    public void Dispose() => client.Dispose();
}
