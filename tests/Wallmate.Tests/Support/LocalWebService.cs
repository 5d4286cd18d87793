using System.Text;

namespace Wallmate.Tests.Support;

/// <summary>
/// The web helper's server: the tests' loopback HTTP server with these paths. Every request under /echo is
/// answered with what arrived: method, path, Content-Length, Content-Type and body, as JSON. /missing answers
/// 404, /redirect/N redirects N times (307, keeping the method and body) before landing on /echo, and /marked
/// answers a UTF-8 text that starts with a byte-order mark.
/// </summary>
internal sealed class LocalWebService : IAsyncDisposable
{
    private readonly HostileHttpServer server = new();

    private LocalWebService()
    {
        server.Echo("/echo");
        server.Serve("/missing", Encoding.UTF8.GetBytes("{\"error\":\"no such thing\"}"), 404, "Not Found", contentType: "application/json");
        for (int times = 1; times <= 5; times++)
        {
            server.Redirect($"/redirect/{times}", times > 1 ? $"/redirect/{times - 1}" : "/echo/landed", 307);
        }

        server.Serve("/marked", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"名\":1}")], contentType: "application/json");
    }

    /// <summary>The server's base address, "http://127.0.0.1:PORT", without a trailing "/".</summary>
    public string Address => server.BaseAddress.TrimEnd('/');

    public static Task<LocalWebService> StartAsync() => Task.FromResult(new LocalWebService());

    public ValueTask DisposeAsync()
    {
        server.Dispose();
        return ValueTask.CompletedTask;
    }
}
