/*
 * Runs the length query and the archive download against two loopback servers and checks when a
 * redirect is followed. InitializeAsync starts the mirror first, because the origin's redirect is
 * built from the mirror's address. The test then picks a path and may set the static
 * UpdateTrust.PublicKey, which must happen before either call reads the rule. The mirror records
 * its requests, so a refused redirect can be shown never to have reached it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using BundleHotFix;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.HotFix;

/// <summary>
/// The archive download's redirect rule against real HTTP servers on loopback: the update server, which
/// sends one archive to a mirror (another port, so another host) and another one along its own paths, and
/// the mirror that holds the first archive's bytes.
/// </summary>
public sealed class ArchiveRedirectTests : IAsyncLifetime
{
    /// <summary>
    /// The cast keeps the low eight bits of i * 7, giving 0, 7, 14 and so on with a period of 256,
    /// so lost or misplaced bytes show up in the comparison.
    /// </summary>
    private static readonly byte[] Archive = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];

    /// <summary>
    /// Filled on the server's request threads and read by the test thread, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> mirrorRequests = new();
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private WebApplication? mirror;
    private WebApplication? origin;
    private string mirrorAddress = string.Empty;
    private string originAddress = string.Empty;

    /// <summary>
    /// Only the first row fails: another host without the key. A redirect within the same host is
    /// followed either way.
    /// </summary>
    public static TheoryData<string, bool, bool> Rules => new()
    {
        // path on the update server, whether the publisher's key is set, whether the archive arrives
        { "/res2/mirrored.7z", false, false },
        { "/res2/mirrored.7z", true, true },
        { "/res2/moved.7z", false, true },
        { "/res2/moved.7z", true, true },
    };

    public async Task InitializeAsync()
    {
        mirror = Server();
        // Placed ahead of the endpoint, so a request is recorded even when its path matches
        // nothing.
        mirror.Use(async (context, next) =>
        {
            mirrorRequests.Enqueue(context.Request.Method + " " + context.Request.Path);
            await next(context);
        });
        mirror.MapMethods("/cdn/mirrored.7z", ["GET", "HEAD"], () => Results.Bytes(Archive, "application/octet-stream", enableRangeProcessing: true));
        await mirror.StartAsync();
        // The server asks for port 0, so the real port is known only once StartAsync has bound it.
        mirrorAddress = mirror.Urls.First().TrimEnd('/');

        origin = Server();
        // A temporary redirect that preserves the method is a 307: HEAD stays HEAD for the length
        // query, and GET stays GET for the download.
        origin.MapMethods("/res2/mirrored.7z", ["GET", "HEAD"], () => Results.Redirect(mirrorAddress + "/cdn/mirrored.7z", permanent: false, preserveMethod: true));
        // The target is a path without a host, so it resolves to the same address and port.
        origin.MapMethods("/res2/moved.7z", ["GET", "HEAD"], () => Results.Redirect("/res2/here.7z", permanent: false, preserveMethod: true));
        origin.MapMethods("/res2/here.7z", ["GET", "HEAD"], () => Results.Bytes(Archive, "application/octet-stream", enableRangeProcessing: true));
        await origin.StartAsync();
        originAddress = origin.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        foreach (WebApplication? server in new[] { origin, mirror })
        {
            if (server is not null)
            {
                await server.StopAsync();
                await server.DisposeAsync();
            }
        }

        publisher.Dispose();
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_redirect_to_another_host_is_followed_only_with_the_publishers_key(string path, bool withKey, bool arrives)
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        if (withKey)
        {
            UpdateTrust.PublicKey = TableSignature.ImportPublicKey(TableSignature.PublicKeyText(publisher));
        }

        string url = originAddress + path;
        string local = Path.Combine(side.Folder, "archive.7z");
        if (arrives)
        {
            Assert.Equal(Archive.Length, UpdateAssetBundle.GetLength(url));
            float reached = ArchiveDownload.Run(url, local, () => false, _ => { }, new UpdateLimits(), UpdateTrust.FollowsOtherHosts);
            Assert.Equal(1f, reached);
            Assert.Equal(Archive, File.ReadAllBytes(local));
            return;
        }

        HttpRequestException length = Assert.Throws<HttpRequestException>(() => UpdateAssetBundle.GetLength(url));
        HttpRequestException download = Assert.Throws<HttpRequestException>(() => ArchiveDownload.Run(url, local, () => false, _ => { }, new UpdateLimits(), UpdateTrust.FollowsOtherHosts));
        // Both calls must refuse for the same reason and name the mirror's address in the message.
        Assert.All(new[] { length, download }, e => Assert.Contains($"is redirected to another host ({mirrorAddress}), which is not followed", e.Message, StringComparison.Ordinal));
        Assert.Empty(mirrorRequests);
        // Whether the download creates its file before it is refused is left open; what matters is
        // that no byte was written.
        Assert.True(!File.Exists(local) || new FileInfo(local).Length == 0);
    }

    private static WebApplication Server()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so tests running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        return builder.Build();
    }
}
