using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Wallmate.Integration.Tests.Support;

/// <summary>A test host connected to the program's link, on the port the program logged.</summary>
internal sealed partial class LinkedHost : IDisposable
{
    private readonly TcpClient client;

    private LinkedHost(TcpClient client)
    {
        this.client = client;
        Stream = client.GetStream();
        Stream.ReadTimeout = 30_000;
        Reader = new StreamReader(Stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false, leaveOpen: true);
    }

    public NetworkStream Stream { get; }

    public StreamReader Reader { get; }

    /// <summary>Connects and, as a real host does, shows the token the program wrote to its data folder.</summary>
    public static LinkedHost Connect(AppProcess.Running app, string data, bool prove = true)
    {
        int port = Port(app);
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        var host = new LinkedHost(client);
        if (prove)
        {
            string token = File.ReadAllText(Path.Combine(data, "host", "link-token"));
            host.Stream.Write(Encoding.UTF8.GetBytes("{\"token\":\"" + token + "\"}\n"));
        }

        return host;
    }

    /// <summary>Sends one text as a line.</summary>
    public void Send(string text) => Stream.Write(Encoding.UTF8.GetBytes(text + "\n"));

    /// <summary>
    /// Reads up to the next message with <paramref name="id"/>; a message on the way that <paramref name="passes"/>
    /// does not accept fails the test (any message passes when it is null).
    /// </summary>
    public JsonElement Next(int id, Func<int, bool>? passes = null)
    {
        while (true)
        {
            string line = Reader.ReadLine() ?? throw new EndOfStreamException("the link closed while waiting for " + id);
            JsonElement message = JsonDocument.Parse(line).RootElement.Clone();
            int seen = message.GetProperty("msgID").GetInt32();
            if (seen == id)
            {
                return message;
            }

            Assert.True(passes?.Invoke(seen) ?? true, "unexpected on the way to " + id + ": " + line);
        }
    }

    /// <summary>True when the program ends this connection without sending it a line.</summary>
    public bool IsClosedByProgram()
    {
        try
        {
            return Reader.ReadLine() is null;
        }
        catch (IOException)
        {
            // A reset is the program closing on bytes it never read.
            return true;
        }
    }

    public static int Port(AppProcess.Running app) =>
        int.Parse(ListeningPort().Match(app.WaitForLine("host link listening on")).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Reader.Dispose();
        client.Dispose();
    }

    [GeneratedRegex(@"host link listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();
}
