using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wallmate.Engine.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for web request tests: one request per connection, answers from a
/// route table, and bodies that can be held half-way until the test lets them go on.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>"METHOD /path" of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers <paramref name="path"/> with a body; if <paramref name="holdAfter"/> is set, sends that many bytes and waits for <paramref name="release"/>.</summary>
    public void Serve(string path, byte[] body, int status = 200, string reason = "OK", int? holdAfter = null, Task? release = null) =>
        routes[path] = new Route(status, reason, body, holdAfter, release);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                string? requestLine = await reader.ReadLineAsync(stop.Token);
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
                {
                }

                string[] parts = (requestLine ?? string.Empty).Split(' ');
                string method = parts[0];
                string path = parts.Length > 1 ? parts[1] : "/";
                Requests.Enqueue(method + " " + path);
                Route route = routes.TryGetValue(path, out Route? found) ? found : new Route(404, "Not Found", Encoding.UTF8.GetBytes("no such page"), null, null);

                string head = $"HTTP/1.1 {route.Status} {route.Reason}\r\nContent-Length: {route.Body.Length}\r\nContent-Type: application/octet-stream\r\nX-Test: yes\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                if (method == "HEAD")
                {
                    return;
                }

                int first = route.HoldAfter ?? route.Body.Length;
                await stream.WriteAsync(route.Body.AsMemory(0, first), stop.Token);
                await stream.FlushAsync(stop.Token);
                if (route.Release is not null)
                {
                    await route.Release.WaitAsync(stop.Token);
                }

                await stream.WriteAsync(route.Body.AsMemory(first), stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server is stopping; nothing to answer.
            }
        }
    }

    private sealed record Route(int Status, string Reason, byte[] Body, int? HoldAfter, Task? Release);
}
