/*
 * Covers the signature check on the update's table, both through whole pipeline runs and directly
 * on TableSignature. The pipeline tests publish two versions, alter the files on disk where a
 * fault is wanted, serve them, install version 1 on a fresh device and run the update.
 * UpdateTrust.PublicKey is static and decides whether a signature is demanded at all, so it has to
 * be set before UpdateWorld.Run.
 */
using System.Security.Cryptography;
using BundleHotFix;
using Wallmate.Tests.Support;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Tests.HotFix;

/// <summary>Updates whose publisher signs the table, against the update server on loopback.</summary>
public sealed class SignedUpdateTests : IDisposable
{
    private readonly UpdateWorld world = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one signs with its own key pair.
    /// </summary>
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        publisher.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The very file that the server hands out, so changing it on disk changes what the device
    /// downloads.
    /// </summary>
    private string Table => Path.Combine(world.ServerRoot, "Linux", "res2", ResourcesInfoData.FileName);

    private string Signature => Table + TableSignature.FileSuffix;

    [Fact]
    public void A_table_signed_by_the_publisher_installs_as_before()
    {
        world.PublishOneAndTwo(signKey: publisher);
        Assert.True(File.Exists(Signature));
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        // The key goes through its text form and back, so the import is exercised together with
        // the check.
        UpdateTrust.PublicKey = TableSignature.ImportPublicKey(TableSignature.PublicKeyText(publisher));

        PipelineRun run = UpdateWorld.Run(side, Url(server));

        Assert.Equal(1, run.Finished);
        Assert.Equal(world.Versions[2]["bundleres.c"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.c")));
        Assert.Empty(side.Errors);
    }

    /// <summary>
    /// {0} is the URL of the update folder. Only a missing file has a reason of its own; a foreign
    /// key, a changed table and unreadable text all end in the same message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "missing", "its signature {0}ResourceInfoData.csv.sig cannot be had (HTTP 404 Not Found)" },
        { "another key", "its signature {0}ResourceInfoData.csv.sig is not the publisher's" },
        { "changed table", "its signature {0}ResourceInfoData.csv.sig is not the publisher's" },
        { "not base64", "its signature {0}ResourceInfoData.csv.sig is not the publisher's" },
    };

    [Theory]
    [MemberData(nameof(Refusals), DisableDiscoveryEnumeration = true)]
    public void With_the_key_set_a_table_whose_signature_is_missing_or_wrong_installs_nothing_in_one_line(string fault, string why)
    {
        world.PublishOneAndTwo(signKey: publisher);
        switch (fault)
        {
            case "missing":
                File.Delete(Signature);
                break;
            case "another key":
                // This signature is well formed and covers the right bytes, so the key is the only
                // thing wrong with it.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    File.WriteAllText(Signature, TableSignature.Sign(other, File.ReadAllBytes(Table)));
                }

                break;
            case "changed table":
                // The signature is left as it was and still covers the old bytes, so the edited
                // table no longer matches it.
                File.WriteAllText(Table, File.ReadAllText(Table).Replace(",1,", ",9,", StringComparison.Ordinal));
                break;
            default:
                File.WriteAllText(Signature, "not base64 at all!");
                break;
        }

        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        UpdateTrust.PublicKey = TableSignature.ImportPublicKey(TableSignature.PublicKeyText(publisher));

        PipelineRun run = UpdateWorld.Run(side, Url(server));

        Assert.Equal(1, run.Finished);
        string url = Url(server);
        // The whole error list is compared: the refusal must be the only line.
        Assert.Equal([$"the update's table {url}ResourceInfoData.csv is refused: {string.Format(System.Globalization.CultureInfo.InvariantCulture, why, url)}; nothing is installed"], side.Errors);
        // No archive was even asked for, which shows that the signature is judged before any
        // bundle is downloaded.
        Assert.DoesNotContain(server.Requests, r => r.Contains(".7z", StringComparison.Ordinal));
        Assert.Equal(world.Versions[1]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b")));
        Assert.Equal(1, ResVersionData.Instance.versionData.resVersionCode);
    }

    [Fact]
    public void Without_the_key_an_unsigned_table_installs_as_before()
    {
        world.PublishOneAndTwo();
        Assert.False(File.Exists(Signature));
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server));

        Assert.Equal(1, run.Finished);
        Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
        // Without a key the signature is not requested, so a server that publishes none causes no
        // error.
        Assert.DoesNotContain(server.Requests, r => r.Contains(".sig", StringComparison.Ordinal));
    }

    /// <summary>
    /// One text has PEM markers and the other has none, so both input forms are covered; each must
    /// end in a FormatException.
    /// </summary>
    [Theory]
    [InlineData("-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----")]
    [InlineData("bm90IGEga2V5")]
    public void A_public_key_that_is_no_p256_key_is_refused(string text) =>
        Assert.Throws<FormatException>(() => TableSignature.ImportPublicKey(text));

    [Fact]
    public void A_key_in_pem_and_in_base64_are_the_same_key()
    {
        string pem = publisher.ExportSubjectPublicKeyInfoPem();
        using ECDsa fromPem = TableSignature.ImportPublicKey(pem);
        using ECDsa fromBase64 = TableSignature.ImportPublicKey(TableSignature.PublicKeyText(publisher));
        byte[] table = "id,bundleName\r1,a"u8.ToArray();
        // Sign returns text, while Verify takes the bytes as they would be read from the signature
        // file, hence the conversion.
        byte[] signature = System.Text.Encoding.ASCII.GetBytes(TableSignature.Sign(publisher, table));

        Assert.True(TableSignature.Verify(fromPem, table, signature));
        Assert.True(TableSignature.Verify(fromBase64, table, signature));
        // A valid key on the wrong curve is refused at import, before any table is checked against
        // it.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<FormatException>(() => TableSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
    }

    /// <summary>
    /// The trailing slash is needed because file names are appended directly, as in the expected
    /// messages above.
    /// </summary>
    private static string Url(UpdateFolderServer server) => server.BaseAddress + "Linux/res2/";

    private SceneSide Device()
    {
        string device = Path.Combine(world.Root, "device-" + Guid.NewGuid().ToString("N"));
        return new SceneSide(withHost: false, withMessages: false, app: _ => AppInfo.UnderFolder(device), preferencesFile: Path.Combine(device, "preferences.json"));
    }
}
