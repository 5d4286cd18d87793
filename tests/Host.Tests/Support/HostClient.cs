using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wallmate.Host.Tests.Support;

/// <summary>An external host in the test: a real TCP client speaking the line protocol to the socket link.</summary>
internal sealed class HostClient : IDisposable
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;

    public HostClient(IPEndPoint endPoint)
    {
        client = new TcpClient(endPoint.AddressFamily);
        client.Connect(endPoint);
        stream = client.GetStream();
        stream.ReadTimeout = 10_000;
    }

    /// <summary>Reads one line, which must end in a bare LF, and returns it without the LF.</summary>
    public string ReadLine()
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = stream.ReadByte();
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
            return stream.Read(new byte[1]) == 0;
        }
        catch (IOException)
        {
            // A reset also means the link dropped us.
            return true;
        }
    }

    public void Dispose() => client.Dispose();
}
