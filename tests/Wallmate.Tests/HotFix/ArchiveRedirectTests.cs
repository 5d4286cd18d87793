/*
 * Checks when an archive request may follow a redirect. Two loopback servers are set up for a test
 * case, and the theory runs both the length query and the download against a path that redirects.
 * The rows cross two things, the redirect's target (the mirror or the same server) and the
 * publisher's key (set or not); only the mirror without a key is refused.
 */
using System.Security.Cryptography;
using BundleHotFix;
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
    /// The product is cut to its low byte, so values wrap: index 37 gives 259, stored as 3.
    /// Neighbouring bytes differ, so content shifted by a few bytes would not compare equal.
    /// </summary>
    private static readonly byte[] Archive = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];

    /// <summary>
    /// A key pair made for the test; only its public half is handed to the update code.
    /// </summary>
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly HostileHttpServer mirror = new();
    private readonly HostileHttpServer origin = new();
    private readonly string mirrorAddress;
    private readonly string originAddress;

    public ArchiveRedirectTests()
    {
        // The closing slash is removed because the paths begin with one, and the refusal message
        // names the mirror without it.
        mirrorAddress = mirror.BaseAddress.TrimEnd('/');
        originAddress = origin.BaseAddress.TrimEnd('/');
    }

    public static TheoryData<string, bool, bool> Rules => new()
    {
        // path on the update server, whether the publisher's key is set, whether the archive arrives
        { "/res2/mirrored.7z", false, false },
        { "/res2/mirrored.7z", true, true },
        { "/res2/moved.7z", false, true },
        { "/res2/moved.7z", true, true },
    };

    public Task InitializeAsync()
    {
        mirror.ServeRanges("/cdn/mirrored.7z", Archive);
        // The absolute target leads to another port, which counts as another host. The next
        // redirect gives only a path, so it stays on the update server.
        origin.Redirect("/res2/mirrored.7z", mirrorAddress + "/cdn/mirrored.7z", 307);
        origin.Redirect("/res2/moved.7z", "/res2/here.7z", 307);
        origin.ServeRanges("/res2/here.7z", Archive);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        origin.Dispose();
        mirror.Dispose();
        publisher.Dispose();
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_redirect_to_another_host_is_followed_only_with_the_publishers_key(string path, bool withKey, bool arrives)
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        if (withKey)
        {
            // The key passes through its text form. The two mirror rows differ in this step alone,
            // so it is what makes FollowsOtherHosts allow the redirect.
            UpdateTrust.PublicKey = TableSignature.ImportPublicKey(TableSignature.PublicKeyText(publisher));
        }

        string url = originAddress + path;
        string local = Path.Combine(side.Folder, "archive.7z");
        if (arrives)
        {
            // The length query takes no redirect argument yet must obey the same rule as the
            // download, which is told through its last parameter.
            Assert.Equal(Archive.Length, UpdateAssetBundle.GetLength(url));
            float reached = ArchiveDownload.Run(url, local, () => false, _ => { }, new UpdateLimits(), UpdateTrust.FollowsOtherHosts);
            // A result of 1 means the whole archive was reached; the comparison of bytes then
            // proves the content.
            Assert.Equal(1f, reached);
            Assert.Equal(Archive, File.ReadAllBytes(local));
            return;
        }

        HttpRequestException length = Assert.Throws<HttpRequestException>(() => UpdateAssetBundle.GetLength(url));
        HttpRequestException download = Assert.Throws<HttpRequestException>(() => ArchiveDownload.Run(url, local, () => false, _ => { }, new UpdateLimits(), UpdateTrust.FollowsOtherHosts));
        Assert.All(new[] { length, download }, e => Assert.Contains($"is redirected to another host ({mirrorAddress}), which is not followed", e.Message, StringComparison.Ordinal));
        // The refusal must come before the mirror is contacted, not after its answer.
        Assert.Empty(mirror.Requests);
        // The download may have created the local file before the refusal, but must not have put
        // anything into it.
        Assert.True(!File.Exists(local) || new FileInfo(local).Length == 0);
    }
}
