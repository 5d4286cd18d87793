/*
 * Covers the three places an asset can come from: built-in resources when no host folder is set,
 * bundles in the host folder, and shipped bundles fetched by web request. It also covers the
 * first-run copy of shipped bundles to the persistent folder. Cache behaviour is shown by deleting
 * or restoring files between two loads, so the order of those steps is the substance of the tests.
 * Callback loads and the copy need frames to advance, which Pump and RunCheck provide.
 */
using Wallmate.Engine.Assets;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bundles;

public sealed class AssetsManagerTests
{
    [Fact]
    public void Without_a_host_folder_the_built_in_resource_at_the_bundle_path_is_the_asset()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        side.WriteResource("BundleRes/Model/Zivra_chara.txt", "model");

        // For built-in resources the dotted bundle name is the path, with dots turned into
        // slashes, and the second argument plays no part, so a name that matches nothing still
        // finds the text.
        Assert.Equal("model", AssetsManager.Load<TextAsset>("BundleRes.Model.Zivra_chara", "any name at all")?.Text);
        // The resource exists but is a text, so asking for it as an AudioClip gives null instead
        // of a cast failure.
        Assert.Null(AssetsManager.Load<Wallmate.Engine.Audio.AudioClip>("BundleRes.Model.Zivra_chara", "Zivra_chara"));
        Assert.Null(AssetsManager.Load<TextAsset>("BundleRes.Model.Missing", "Missing"));
        // Filtered to the missing path, so that errors from the other loads do not affect the
        // comparison.
        Assert.Equal(["资源文件不存在：BundleRes/Model/Missing"], side.Errors.Where(e => e.Contains("Missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_a_host_folder_a_bundle_is_opened_once_and_found_again_in_any_case()
    {
        using var side = new SceneSide(withMessages: false);
        string folder = Path.Combine(side.Folder, "host-res");
        // Written in lower case although the loads use mixed and upper case, so the name has to be
        // normalised before the file and the cache entry are looked up.
        string file = TestBundles.WriteText(folder, "bundleres.model.zivra_chara", ("Zivra_chara", "model"), ("Extra", "more"));
        AppConfig.Current!.AndroidAssetPath = folder;

        Assert.Equal("model", AssetsManager.Load<TextAsset>("BundleRes.Model.Zivra_chara", "Zivra_chara")?.Text);
        // With the file gone, the next two loads can succeed only from the bundle already opened.
        File.Delete(file);
        Assert.Equal("more", AssetsManager.Load<TextAsset>("bundleres.model.zivra_chara", "Extra")?.Text);
        LoadOpara? async = AssetsManager.LoadAsync<TextAsset>("BUNDLERES.MODEL.ZIVRA_CHARA", "Extra");
        // Read without stepping a frame: with the bundle cached, the asset is there as soon as
        // LoadAsync returns.
        Assert.Equal("more", (async?.asset as TextAsset)?.Text);

        Assert.Null(AssetsManager.Load<TextAsset>("BundleRes.Model.Other", "Other"));
        Assert.Null(AssetsManager.LoadAsync<TextAsset>("BundleRes.Model.Other", "Other"));
        // One error for the plain load and one for the async load, so a miss is not remembered and
        // the file is looked for again.
        Assert.Equal(2, side.Errors.Count(e => e == "资源文件不存在：" + folder + "/bundleres.model.other"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/bundle")]
    [InlineData("C:evil")]
    public void A_bundle_name_that_could_leave_the_folder_loads_nothing(string name)
    {
        using var side = new SceneSide(withMessages: false);
        string folder = Path.Combine(side.Folder, "host-res");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // This bundle and the one in sub really exist where the first two names point. Null
        // therefore means the name was refused, not that the file was missing, and the error text
        // below confirms it.
        TestBundles.WriteText(side.Folder, "outside", ("outside", "x"));
        TestBundles.WriteText(Path.Combine(folder, "sub"), "bundle", ("bundle", "x"));
        AppConfig.Current!.AndroidAssetPath = folder;

        Assert.Null(AssetsManager.Load<TextAsset>(name, "x"));
        Assert.Contains(side.Errors, e => e.StartsWith("bundle name refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_bundle_gives_nothing_and_is_not_cached()
    {
        using var side = new SceneSide(withMessages: false);
        string folder = Path.Combine(side.Folder, "host-res");
        string file = TestBundles.WriteText(folder, "bundleres.config.x", ("x", "ok"));
        byte[] whole = File.ReadAllBytes(file);
        // Half the bytes make the bundle unreadable. Restoring them later lets the same name load,
        // which would fail if the first failure had been cached.
        File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
        AppConfig.Current!.AndroidAssetPath = folder;

        Assert.Null(AssetsManager.Load<TextAsset>("BundleRes.Config.x", "x"));
        File.WriteAllBytes(file, whole);
        Assert.Equal("ok", AssetsManager.Load<TextAsset>("BundleRes.Config.x", "x")?.Text);
    }

    [Fact]
    public void Shipped_bundles_load_by_web_request_into_the_cache()
    {
        using var side = new SceneSide(withMessages: false);
        string shipped = side.Runtime.App.StreamingAssetsPath + "/ServerExtensionData";
        TestBundles.WriteText(shipped, "bundleres.config.table", ("table", "rows"));
        // Null is a valid answer for a missing asset, so a marker string is what tells "called
        // with null" from "not called yet".
        object? received = "not called";
        object? missing = "not called";

        AssetsManager.Load("BundleRes.Config.Table", "table", asset => received = asset);
        AssetsManager.Load("BundleRes.Config.Gone", "gone", asset => missing = asset);
        Pump(side, () => received is not "not called" && missing is not "not called");

        Assert.Equal("rows", (received as TextAsset)?.Text);
        Assert.Null(missing);
        Assert.Single(side.Errors, e => e.StartsWith("Load Asset Error:", StringComparison.Ordinal));

        // The second load must come from the cache. No Pump follows it, so its callback has to run
        // before Load returns.
        File.Delete(Path.Combine(shipped, "bundleres.config.table"));
        object? again = null;
        AssetsManager.Load("bundleres.config.table", "table", asset => again = asset);
        Assert.Equal("rows", (again as TextAsset)?.Text);
    }

    [Fact]
    public void The_first_run_copy_takes_every_shipped_bundle_and_then_writes_the_marker()
    {
        using var side = new SceneSide(withMessages: false);
        (string shipped, string copied, string[] names) = ShipFiveBundles(side);
        // The shipped version. It ends up as the marker in the copied folder, and finding it there
        // makes the second check skip the copy.
        side.WriteResource("resVersion.txt", "4");

        Assert.True(RunCheck(side));
        Assert.All(names, n => Assert.Equal(File.ReadAllBytes(Path.Combine(shipped, n)), File.ReadAllBytes(copied + n)));
        Assert.Equal("4", FileHelper.ReadAllText(copied + "resVersion.txt"));
        // The manifest is read to learn the bundle names but is not itself copied.
        Assert.False(File.Exists(copied + "Linux"));
        Assert.Contains("开始拷贝资源", side.Log.Messages(LogLevel.Debug));

        // Up to date now: nothing is copied again.
        File.Delete(copied + "b1");
        Assert.True(RunCheck(side));
        Assert.False(File.Exists(copied + "b1"));
    }

    [Fact]
    public void A_download_failing_part_way_keeps_the_copied_files_and_writes_no_marker()
    {
        using var side = new SceneSide(withMessages: false);
        (string shipped, string copied, string[] names) = ShipFiveBundles(side);
        // The manifest still lists b3, so the copy fails at the third of five: b1 and b2 are
        // already written and b4 is not reached.
        File.Delete(Path.Combine(shipped, "b3"));
        side.WriteResource("resVersion.txt", "3");
        FileHelper.CreateDir(copied);
        File.WriteAllText(copied + "resVersion.txt", "2");

        Assert.False(RunCheck(side));
        Assert.True(File.Exists(copied + "b1"));
        Assert.True(File.Exists(copied + "b2"));
        Assert.False(File.Exists(copied + "b4"));
        // The marker keeps the earlier version 2, so the folder is not recorded as complete for
        // version 3.
        Assert.Equal("2", File.ReadAllText(copied + "resVersion.txt"));
        Assert.Single(side.Errors, e => e.StartsWith("LoadToBytes ERROR=", StringComparison.Ordinal));
    }

    /// <summary>Five one-asset bundles and their manifest in the shipped folder; where the copy goes.</summary>
    private static (string Shipped, string Copied, string[] Names) ShipFiveBundles(SceneSide side)
    {
        string shipped = side.Runtime.App.StreamingAssetsPath + "/ServerExtensionData";
        string[] names = ["b1", "b2", "b3", "b4", "b5"];
        foreach (string name in names)
        {
            TestBundles.WriteText(shipped, name, (name, name));
        }

        // The manifest names each bundle with no dependencies. Its order matters to the test that
        // breaks the copy at b3.
        TestBundles.WriteManifest(shipped, "Linux", [.. names.Select(n => (n, Array.Empty<string>()))]);
        return (shipped, side.Runtime.App.PersistentDataPath + "/ServerExtensionData/", names);
    }

    /// <summary>
    /// Turns the callback into a return value by stepping frames until it has run. A nullable
    /// result keeps "failed" apart from "never answered", and the latter throws.
    /// </summary>
    private static bool RunCheck(SceneSide side)
    {
        bool? result = null;
        AssetsManager.AssetCheck(ok => result = ok);
        Pump(side, () => result is not null);
        return result ?? throw new TimeoutException("the asset check never called back");
    }

    /// <summary>
    /// Steps frames until the condition holds or ten seconds pass. It returns normally in both
    /// cases, so callers must check the outcome themselves. The short sleep leaves time for work
    /// that finishes outside the frame loop.
    /// </summary>
    private static void Pump(SceneSide side, Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            side.Step();
            Thread.Sleep(1);
        }
    }
}
