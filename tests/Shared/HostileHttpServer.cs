using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Wallmate.Testing;

/// <summary>How the hostile server treats one path.</summary>
public enum Hostility
{
    /// <summary>Takes the connection and the request and never sends a byte.</summary>
    Silent,

    /// <summary>Sends the status line a byte at a time, one byte per interval, and never ends.</summary>
    TrickleHeaders,

    /// <summary>Sends the headers at once, then the body a byte per interval.</summary>
    TrickleBody,

    /// <summary>Sends the headers, then nothing more.</summary>
    StallAfterHeaders,

    /// <summary>Announces and streams a body of the given length as fast as the reader takes it.</summary>
    Huge,

    /// <summary>Streams a body of the given length without announcing any length (the connection's end ends it).</summary>
    HugeUnannounced,

    /// <summary>Answers 302 with a Location (see <see cref="HostileHttpServer.Redirect"/>).</summary>
    Redirect,

    /// <summary>Answers properly with a status and a body, which may stop part-way until a task ends (see <see cref="HostileHttpServer.Serve"/>).</summary>
    Answer,
}

/// <summary>
/// The tests' HTTP/1.1 server on 127.0.0.1. A path answers properly (a status and a body, which can be held
/// half-way until the test lets it go on), or misbehaves the way a broken or hostile update server does: it
/// accepts and never answers, answers a byte a second, or sends bodies far larger than what was asked for.
/// Paths it has no rule for get 404. Every connection runs on its own task until the server is disposed.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<string, Route> rules = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> echoes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> clients = [];

    /// <param name="interval">The pause between the bytes of a trickle (a second unless given).</param>
    /// <param name="address">A loopback address to listen on: 127.0.0.1 unless given (127.0.0.2 stands for another host).</param>
    public HostileHttpServer(TimeSpan? interval = null, IPAddress? address = null)
    {
        Interval = interval ?? TimeSpan.FromSeconds(1);
        listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The pause between the bytes of a trickle.</summary>
    public TimeSpan Interval { get; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseAddress => $"http://{((IPEndPoint)listener.LocalEndpoint).Address}:{Port}/";

    /// <summary>The address of <paramref name="path"/> ("/x") on this server.</summary>
    public string Url(string path) => BaseAddress + path.TrimStart('/');

    /// <summary>"METHOD /path" of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Rule(string path, Hostility how, long length = 0) => rules[path] = new Route(how, length, null);

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/> (302 unless given; 307 keeps the method and body).</summary>
    public void Redirect(string path, string location, int status = 302) =>
        rules[path] = new Route(Hostility.Redirect, 0, Encoding.ASCII.GetBytes(location), status, status == 307 ? "Temporary Redirect" : "Found");

    /// <summary>
    /// Answers every request under <paramref name="prefix"/> with what arrived, as JSON: method, path (without the
    /// query), contentLength and contentType (null when not sent) and the body as UTF-8 text.
    /// </summary>
    public void Echo(string prefix) => echoes[prefix] = 0;

    /// <summary>
    /// Answers <paramref name="path"/> properly with <paramref name="body"/> (for the parts of a run that behave); if
    /// <paramref name="holdAfter"/> is set, sends that many bytes of it and waits for <paramref name="release"/>.
    /// </summary>
    public void Serve(string path, byte[] body, int status = 200, string reason = "OK", int? holdAfter = null, Task? release = null, string contentType = "application/octet-stream") =>
        rules[path] = new Route(Hostility.Answer, body.Length, body, status, reason, holdAfter, release, contentType);

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/>, or the part of it a Range header asks for (206).</summary>
    public void ServeRanges(string path, byte[] body) =>
        rules[path] = new Route(Hostility.Answer, body.Length, body, Ranges: true);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (TcpClient client in clients)
        {
            client.Dispose();
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            clients.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            while (!stop.IsCancellationRequested)
            {
                string? head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head is null)
                {
                    return;
                }

                string[] first = head.Split('\n')[0].Trim().Split(' ');
                string method = first[0];
                string path = first.Length > 1 ? first[1] : "/";
                byte[] sent = await ReadBodyAsync(stream, Header(head, "Content-Length")).ConfigureAwait(false);
                Requests.Enqueue(method + " " + path);
                string bare = path.Split('?')[0];
                if (echoes.Keys.Any(prefix => bare.StartsWith(prefix, StringComparison.Ordinal)))
                {
                    await EchoAsync(stream, method, bare, head, sent).ConfigureAwait(false);
                    continue;
                }

                if (!rules.TryGetValue(path, out var rule))
                {
                    await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n").ConfigureAwait(false);
                    continue;
                }

                await AnswerAsync(stream, method, rule, Header(head, "Range")).ConfigureAwait(false);
                if (rule.How is not (Hostility.Answer or Hostility.Huge or Hostility.Redirect))
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client gave up, as it should.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task AnswerAsync(NetworkStream stream, string method, Route rule, string? range)
    {
        (Hostility how, long length, byte[]? body) = (rule.How, rule.Length, rule.Body);
        string lengthText = length.ToString(CultureInfo.InvariantCulture);
        switch (how)
        {
            case Hostility.Answer:
                (int status, string reason, string ranges) = (rule.Status, rule.Reason, "");
                if (rule.Ranges)
                {
                    ranges = "Accept-Ranges: bytes\r\n";
                    if (range is not null)
                    {
                        (long from, long to) = ByteRange(range, length);
                        if (from > to)
                        {
                            await WriteAsync(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{lengthText}\r\nContent-Length: 0\r\n\r\n").ConfigureAwait(false);
                            return;
                        }

                        (status, reason) = (206, "Partial Content");
                        ranges += $"Content-Range: bytes {from}-{to}/{lengthText}\r\n";
                        body = body![(int)from..(int)(to + 1)];
                        lengthText = body.Length.ToString(CultureInfo.InvariantCulture);
                    }
                }

                await WriteAsync(stream, $"HTTP/1.1 {status} {reason}\r\nContent-Length: {lengthText}\r\nContent-Type: {rule.ContentType}\r\n{ranges}X-Test: yes\r\n\r\n").ConfigureAwait(false);
                if (method == "HEAD")
                {
                    return;
                }

                int first = rule.HoldAfter ?? body!.Length;
                await stream.WriteAsync(body.AsMemory(0, first), stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(stop.Token).ConfigureAwait(false);
                if (rule.Release is not null)
                {
                    await rule.Release.WaitAsync(stop.Token).ConfigureAwait(false);
                }

                await stream.WriteAsync(body.AsMemory(first), stop.Token).ConfigureAwait(false);
                break;
            case Hostility.Silent:
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                break;
            case Hostility.Redirect:
                await WriteAsync(stream, $"HTTP/1.1 {rule.Status} {rule.Reason}\r\nLocation: {Encoding.ASCII.GetString(body!)}\r\nContent-Length: 0\r\n\r\n").ConfigureAwait(false);
                break;
            case Hostility.TrickleHeaders:
                foreach (byte b in "HTTP/1.1 200 OK\r\nX-Slow: "u8.ToArray())
                {
                    await stream.WriteAsync(new[] { b }, stop.Token).ConfigureAwait(false);
                    await Task.Delay(Interval, stop.Token).ConfigureAwait(false);
                }

                while (true)
                {
                    await stream.WriteAsync("a"u8.ToArray(), stop.Token).ConfigureAwait(false);
                    await Task.Delay(Interval, stop.Token).ConfigureAwait(false);
                }

            case Hostility.TrickleBody:
            case Hostility.StallAfterHeaders:
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {lengthText}\r\n\r\n").ConfigureAwait(false);
                if (method == "HEAD")
                {
                    return;
                }

                for (long sent = 0; sent < length; sent++)
                {
                    if (how == Hostility.StallAfterHeaders)
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                    }

                    await stream.WriteAsync("0"u8.ToArray(), stop.Token).ConfigureAwait(false);
                    await Task.Delay(Interval, stop.Token).ConfigureAwait(false);
                }

                break;
            case Hostility.Huge:
            case Hostility.HugeUnannounced:
                await WriteAsync(stream, how == Hostility.Huge
                    ? $"HTTP/1.1 200 OK\r\nContent-Length: {lengthText}\r\n\r\n"
                    : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n").ConfigureAwait(false);
                if (method == "HEAD")
                {
                    return;
                }

                byte[] block = new byte[64 * 1024];
                Array.Fill(block, (byte)'x');
                for (long sent = 0; sent < length; sent += block.Length)
                {
                    await stream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, length - sent)), stop.Token).ConfigureAwait(false);
                }

                break;
        }
    }

    /// <summary>The first and last byte a "bytes=N-", "bytes=N-M" or "bytes=-N" range asks for; first after last when none of it exists.</summary>
    private static (long From, long To) ByteRange(string range, long length)
    {
        string[] ends = range["bytes=".Length..].Split('-');
        if (ends[0].Length == 0)
        {
            return (Math.Max(0, length - long.Parse(ends[1], CultureInfo.InvariantCulture)), length - 1);
        }

        long from = long.Parse(ends[0], CultureInfo.InvariantCulture);
        long to = ends[1].Length == 0 ? length - 1 : Math.Min(long.Parse(ends[1], CultureInfo.InvariantCulture), length - 1);
        return (from, to);
    }

    private static string? Header(string head, string name) =>
        head.Split("\r\n").Skip(1)
            .Where(line => line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(line => line[(name.Length + 1)..].Trim())
            .FirstOrDefault();

    private async Task<byte[]> ReadBodyAsync(NetworkStream stream, string? length)
    {
        byte[] body = new byte[length is null ? 0 : int.Parse(length, CultureInfo.InvariantCulture)];
        await stream.ReadExactlyAsync(body, stop.Token).ConfigureAwait(false);
        return body;
    }

    private async Task EchoAsync(NetworkStream stream, string method, string path, string head, byte[] sent)
    {
        string? length = Header(head, "Content-Length");
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
        {
            ["method"] = method,
            ["path"] = path,
            ["contentLength"] = length is null ? null : long.Parse(length, CultureInfo.InvariantCulture),
            ["contentType"] = Header(head, "Content-Type"),
            ["body"] = Encoding.UTF8.GetString(sent),
        });
        await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {json.Length.ToString(CultureInfo.InvariantCulture)}\r\nContent-Type: application/json\r\n\r\n").ConfigureAwait(false);
        await stream.WriteAsync(json, stop.Token).ConfigureAwait(false);
    }

    private async Task WriteAsync(NetworkStream stream, string text) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token).ConfigureAwait(false);

    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token).ConfigureAwait(false) == 0 || head.Length > 16_384)
            {
                return null;
            }

            head.Append((char)one[0]);
        }

        return head.ToString();
    }

    private sealed record Route(Hostility How, long Length, byte[]? Body, int Status = 200, string Reason = "OK", int? HoldAfter = null, Task? Release = null, string ContentType = "application/octet-stream", bool Ranges = false);
}
