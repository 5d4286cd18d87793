/*
 * Tests how installed bundles are compared with the SHA-256 hashes in the table beside them. Each
 * test creates a SceneSide first, since the bundle folder lies under that side's streaming assets
 * path, then writes real bundles there and, in two of the three, a table. One test calls
 * InstalledBundleCheck directly and compares result and reason; the others go through
 * LoadAssetsManager and look at the asset returned and the errors the side collected.
 */
using System.Security.Cryptography;
using BundleHotFix;
using Wallmate.Engine.Assets;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bundles;

public sealed class InstalledBundleCheckTests
{
    private static string Folder(SceneSide side) => Directory.CreateDirectory(side.Runtime.App.StreamingAssetsPath + "/ServerExtensionData").FullName;

    /// <summary>
    /// Hashes the bytes on disk at the moment of the call, so a table row built from it goes out of
    /// date as soon as the file is changed.
    /// </summary>
    private static string Sha256Of(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));

    // The installed table as the update writes it: a byte-order mark, rows split at CR.
    private static void WriteTable(string folder, params (string Name, string Hash)[] rows) =>
        File.WriteAllText(
            Path.Combine(folder, ResourcesInfoData.FileName),
            "id,bundleName,versionCode,crc,hashCode" + string.Concat(rows.Select((r, i) => $"\r{i + 1},{r.Name},2,0,{r.Hash}")),
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

    [Fact]
    public void Each_installed_bundle_is_held_against_its_table_row_when_it_is_opened()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        string whole = TestBundles.WriteText(folder, "whole", ("a", "A"));
        string changed = TestBundles.WriteText(folder, "changed", ("b", "B"));
        string unlisted = TestBundles.WriteText(folder, "unlisted", ("c", "C"));
        string older = TestBundles.WriteText(folder, "older", ("d", "D"));
        string staged = TestBundles.WriteText(folder, "staged", ("e", "E"));
        // Must run before the append below, so that the row for "changed" keeps the hash of the
        // earlier bytes. "unlisted" gets no row, "older" a row with no hash, and "staged" a hash
        // not taken from its file.
        WriteTable(folder, ("whole", Sha256Of(whole)), ("changed", Sha256Of(changed)), ("older", string.Empty), ("staged", new string('0', 64)));
        // With this file beside it, "staged" is expected to come back Unchecked rather than
        // Mismatch, although its row does not hold its hash.
        File.WriteAllText(staged + UpdateAssetBundle.StagedExtension, "the next version, not in use yet");

        // Bytes added after the install: still a readable archive, no longer what was installed.
        File.AppendAllText(changed, "                ");

        (BundleCheckResult, string)[] results =
        [
            (InstalledBundleCheck.Check(whole, out string p1), p1),
            (InstalledBundleCheck.Check(changed, out string p2), p2),
            (InstalledBundleCheck.Check(unlisted, out string p3), p3),
            (InstalledBundleCheck.Check(older, out string p4), p4),
            (InstalledBundleCheck.Check(staged, out string p5), p5),
        ];

        string table = Path.Combine(folder, ResourcesInfoData.FileName);
        // Compared by position and in full text: whole, changed, unlisted, older, staged.
        // Unchecked carries no reason, just like Matches.
        Assert.Equal(
            [
                (BundleCheckResult.Matches, string.Empty),
                (BundleCheckResult.Mismatch, $"its bytes do not match the SHA-256 the installed table {table} gives it"),
                (BundleCheckResult.NotListed, $"the installed table {table} does not list it"),
                (BundleCheckResult.Unchecked, string.Empty),
                (BundleCheckResult.Unchecked, string.Empty),
            ],
            results);
    }

    [Fact]
    public void A_bundle_changed_after_it_was_installed_is_not_loaded_and_one_line_says_why()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        string a = TestBundles.WriteText(folder, "a", ("a", "A"));
        string manifest = TestBundles.WriteManifest(folder, "Linux", ("a", []));
        // The manifest is listed with its own hash too, leaving the later change to "a" as the one
        // difference from the table.
        WriteTable(folder, ("a", Sha256Of(a)), ("Linux", Sha256Of(manifest)));
        // Shows that the bundle loads while its bytes still match, so the null below comes from
        // the change. It is then unloaded, so that the next request has to open the file again.
        Assert.Equal("A", (LoadAssetsManager.Instance.LoadAsset("a", "a") as TextAsset)?.Text);
        LoadAssetsManager.Instance.UnLoadAllBundle();

        File.AppendAllText(a, "                ");

        Assert.Null(LoadAssetsManager.Instance.GetAssetBundleByName("a"));
        Assert.Contains(side.Errors, e => e.StartsWith($"bundle {a} is not opened: its bytes do not match the SHA-256", StringComparison.Ordinal));
        // Lines starting "bundle a not loaded" are left out of the count; exactly one other may
        // name the path, and that is the line found above.
        Assert.Single(side.Errors, e => e.Contains(a, StringComparison.Ordinal) && !e.StartsWith("bundle a not loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Bundles_in_a_folder_with_no_installed_table_open_as_before()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        TestBundles.WriteText(folder, "a", ("a", "A"));
        TestBundles.WriteManifest(folder, "Linux", ("a", []));

        // With no table the asset must load and no error may be logged, unlike a table that lacks
        // the bundle's row, which gives NotListed.
        Assert.Equal("A", (LoadAssetsManager.Instance.LoadAsset("a", "a") as TextAsset)?.Text);
        Assert.Empty(side.Errors);
    }
}
