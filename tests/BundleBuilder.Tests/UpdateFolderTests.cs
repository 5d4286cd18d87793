/*
 * Publishes builds into an update folder and checks what a client would read from it. Publish runs
 * the builder with the update options, writing a resN folder under Server/Linux for version code
 * N, and Rows reads that folder's resource table. The tests follow version codes over successive
 * publishes, recompute the checksums, unpack the archives and read the version config. GzipCrc and
 * XzDecode get their answers without the builder's own code.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Wallmate.Tools.BundleBuilder.Tests;

public sealed class UpdateFolderTests : IDisposable
{
    private readonly BuildFolder folder = new();

    /// <summary>
    /// Lies under the temporary root but apart from the assets and output folders, so it outlives
    /// each build and is removed with the rest.
    /// </summary>
    private string Server => Path.Combine(folder.Root, "server");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Unchanged_bundles_keep_their_codes_and_a_changed_one_gets_the_next()
    {
        Assert.Equal(0, Publish(1, "1.0.0").Code);
        string changed = ChangeOneSource();
        Assert.Equal(0, Publish(2, "1.0.1").Code);

        string[][] first = Rows(1);
        string[][] second = Rows(2);
        Assert.All(first, row => Assert.Equal("1", row[2]));
        foreach (string[] row in second)
        {
            // Only the edited bundle moves to code 2. The manifest also has a row, and it must
            // stay at 1 because a changed table leaves the bundle names and dependencies as they
            // were.
            Assert.Equal(row[1] == changed ? "2" : "1", row[2]);
        }

        // The same table is written to three places: the server's version folder, the build output
        // and the output's Data folder.
        Assert.Equal(File.ReadAllText(Path.Combine(Server, "Linux", "res2", "ResourceInfoData.csv")), File.ReadAllText(Path.Combine(folder.Output, "ResourceInfoData.csv")));
        Assert.Equal(File.ReadAllText(Path.Combine(folder.Output, "ResourceInfoData.csv")), File.ReadAllText(Path.Combine(folder.Output, "Data", "ResourceInfoData.csv")));
        // Holds the code and the name on two lines, with no newline at the end.
        Assert.Equal("2\n1.0.1", File.ReadAllText(Path.Combine(Server, "Linux", "res2", "resVer.txt")));
    }

    [Fact]
    public void Each_row_carries_the_bundles_crc_32_and_sha_256_and_its_archive_unpacks_to_the_bundle()
    {
        Assert.Equal(0, Publish(1, "1.0.0").Code);

        string[][] rows = Rows(1);
        // The manifest bundle comes last in the table, named after the platform.
        Assert.Equal("Linux", rows[^1][1]);
        // Ids count up from 1 without gaps, in row order.
        Assert.Equal(Enumerable.Range(1, rows.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        foreach (string[] row in rows)
        {
            byte[] bundle = File.ReadAllBytes(Path.Combine(folder.Output, row[1]));
            Assert.Equal(GzipCrc(bundle), row[3]);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bundle)), row[4]);
            Assert.Equal(bundle, XzDecode(Path.Combine(Server, "Linux", "res1", row[1] + ".7z")));
        }
    }

    [Fact]
    public void The_version_config_points_this_application_version_at_the_new_folder_and_keeps_the_others()
    {
        // The first publish is for application version 0.9.0. The next two give none and land
        // under 1.0.0, where res3 replaces res2, while the 0.9.0 entry still points at res1.
        Assert.Equal(0, Publish(1, "1.0.0", "0.9.0").Code);
        Assert.Equal(0, Publish(2, "1.0.1").Code);
        Assert.Equal(0, Publish(3, "1.0.2").Code);

        string config = File.ReadAllText(Path.Combine(Server, "Linux", "VersionConfig.txt"));
        using var json = System.Text.Json.JsonDocument.Parse(config);
        var entries = json.RootElement.GetProperty("resPath").EnumerateArray().Select(e => (e.GetProperty("appVer").GetString(), e.GetProperty("resPath").GetString())).ToArray();
        Assert.Equal([("1.0.0", "res3"), ("0.9.0", "res1")], entries);
    }

    /// <summary>
    /// In turn: no version code, no version name, a code of 0, a name with a leading "v", and
    /// version options without an update folder.
    /// </summary>
    [Theory]
    [InlineData("--update-folder", "S", "--version-name", "1.0.0")]
    [InlineData("--update-folder", "S", "--version-code", "1")]
    [InlineData("--update-folder", "S", "--version-code", "0", "--version-name", "1.0.0")]
    [InlineData("--update-folder", "S", "--version-code", "1", "--version-name", "v1.0")]
    [InlineData("--version-code", "1", "--version-name", "1.0.0")]
    public void Update_options_that_do_not_fit_together_are_bad_options(params string[] more)
    {
        (int code, _, string[] err) = folder.Build(null, more);

        Assert.Equal(2, code);
        Assert.StartsWith("bad option:", Assert.Single(err), StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaves --app-version out altogether when appVersion is null, so that the builder's default
    /// applies.
    /// </summary>
    private (int Code, string[] Out, string[] Err) Publish(int code, string name, string? appVersion = null) =>
        folder.Build(null, ["--platform", "Linux", "--update-folder", Server, "--version-code", code.ToString(System.Globalization.CultureInfo.InvariantCulture), "--version-name", name, .. appVersion is null ? Array.Empty<string>() : ["--app-version", appVersion]]);

    private string[][] Rows(int code)
    {
        string text = File.ReadAllText(Path.Combine(Server, "Linux", "res" + code, "ResourceInfoData.csv"));
        // Rows are separated by a bare carriage return with none after the last, since that would
        // add a row with a single empty column. The columns are 0 id, 1 bundle name, 2 version
        // code, 3 CRC and 4 hash.
        string[] lines = text.Split('\r');
        Assert.Equal("id,bundleName,versionCode,crc,hashCode", lines[0]);
        return [.. lines.Skip(1).Select(l => l.Split(','))];
    }

    private string ChangeOneSource()
    {
        // Sorting makes the choice the same on every file system, as the enumeration order is not
        // fixed.
        string file = Directory.EnumerateFiles(Path.Combine(folder.Assets, "BundleRes"), "*.csv", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        // One added character is enough to change the bundle's content while the file still loads
        // as text.
        File.AppendAllText(file, "\r");
        string kind = Path.GetFileName(Path.GetDirectoryName(file)!);
        // The expected name comes from the builder's own naming rule, so the test can find the row
        // to watch.
        return BundleBuild.BundleNameOf(kind, Path.GetFileNameWithoutExtension(file));
    }

    // Gzip's trailer holds the CRC-32 of what it packed: a second, independent reckoning.
    private static string GzipCrc(byte[] data)
    {
        using var packed = new MemoryStream();
        // The stream has to be disposed before the bytes are taken, because the trailer is written
        // only then.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }

        byte[] bytes = packed.ToArray();
        // The last eight bytes are the CRC followed by the input length, four bytes each, so the
        // CRC starts at Length - 8. It is written as eight lower-case hex digits to match the
        // table.
        return BitConverter.ToUInt32(bytes, bytes.Length - 8).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static byte[] XzDecode(string archive)
    {
        // The archives end in .7z but are read here as plain LZMA streams. The xz program must be
        // on the path for this test to run.
        var start = new ProcessStartInfo("xz", ["--format=lzma", "-dc", archive]) { RedirectStandardOutput = true };
        using Process xz = Process.Start(start)!;
        using var output = new MemoryStream();
        // Output is drained before waiting: with a full pipe xz would stop writing and never exit.
        xz.StandardOutput.BaseStream.CopyTo(output);
        xz.WaitForExit();
        Assert.Equal(0, xz.ExitCode);
        return output.ToArray();
    }
}
