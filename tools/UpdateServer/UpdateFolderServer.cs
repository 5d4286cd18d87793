using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Wallmate.Tools.UpdateServer;

/// <summary>
/// Serves an update folder over HTTP on 127.0.0.1 with Kestrel's static files, the way any static server
/// would in production: GET and HEAD with Content-Length, Range requests answered with 206 and the rest of
/// the file. Every file is sent as bytes (no content negotiation, no compression); nothing outside the
/// folder is reachable; directories are not listed.
/// </summary>
public sealed class UpdateFolderServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private UpdateFolderServer(WebApplication app, Uri baseAddress, ConcurrentQueue<string> requests)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Requests = requests;
    }

    /// <summary>Every request in order of arrival: method, path and the Range header when there was one ("GET /Linux/res2/a.7z bytes=100-").</summary>
    public ConcurrentQueue<string> Requests { get; }

    /// <summary>The base URL, ending with "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Starts serving <see cref="ServerOptions.Root"/>; the returned server is listening.</summary>
    public static async Task<UpdateFolderServer> StartAsync(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"the folder {root} does not exist");
        }

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        WebApplication app = builder.Build();
        var requests = new ConcurrentQueue<string>();
        app.Use((context, next) =>
        {
            string range = context.Request.Headers.Range.ToString();
            requests.Enqueue($"{context.Request.Method} {context.Request.Path}{(range.Length > 0 ? " " + range : string.Empty)}");
            return next(context);
        });
        if (options.Rate > 0 || options.BreakAfter > 0)
        {
            app.Use(async (context, next) =>
            {
                Stream body = context.Response.Body;
                using var shaped = new ShapedStream(body, options.Rate, context.Request.Path.Value?.EndsWith(".7z", StringComparison.Ordinal) == true ? options.BreakAfter : 0, context);
                context.Response.Body = shaped;
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                finally
                {
                    context.Response.Body = body;
                }
            });
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>()),
        });
        app.Run(static context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Urls.First();
        return new UpdateFolderServer(app, new Uri(address.EndsWith('/') ? address : address + "/"), requests);
    }

    /// <summary>Runs until the task is cancelled.</summary>
    public Task WaitForShutdownAsync(CancellationToken token) => app.WaitForShutdownAsync(token);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
