using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Wallmate.Tests.Support;

/// <summary>
/// A real HTTP server (Kestrel) on a free loopback port. Every request under /echo is answered with what
/// arrived: method, path, Content-Length, Content-Type and body, as JSON. /missing answers 404, /redirect/N
/// redirects N times (307, keeping the method and body) before landing on /echo, and /marked answers a
/// UTF-8 text that starts with a byte-order mark.
/// </summary>
internal sealed class LocalWebService : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalWebService(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The server's base address, "http://127.0.0.1:PORT", without a trailing "/".</summary>
    public string Address { get; }

    public static async Task<LocalWebService> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        app.Map("/echo/{**rest}", Echo);
        app.Map("/missing", (HttpContext c) => Results.NotFound("{\"error\":\"no such thing\"}"));
        app.Map("/redirect/{times:int}", (int times) =>
            Results.Redirect(times > 1 ? $"/redirect/{times - 1}" : "/echo/landed", permanent: false, preserveMethod: true));
        app.Map("/marked", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"名\":1}")], "application/json"));
        await app.StartAsync();
        string address = app.Urls.First();
        return new LocalWebService(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static async Task Echo(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        string json = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["method"] = context.Request.Method,
            ["path"] = context.Request.Path.Value,
            ["contentLength"] = context.Request.ContentLength,
            ["contentType"] = context.Request.ContentType,
            ["body"] = body,
        });
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    }
}
