/*
 * Tests the bundle loader, which reads a manifest to find a bundle's dependencies and keeps opened
 * bundles cached. Each test writes small bundles and a manifest named Linux into the shipped
 * folder, loads through LoadAssetsManager.Instance, then deletes, adds or damages files to see
 * what is read again. The manifest has to be written before the first load, since a bundle without
 * one is not loaded. Each test has its own SceneSide and folder, so cached bundles do not carry
 * over.
 */
using BundleHotFix;
using Wallmate.Engine.Assets;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bundles;

public sealed class BundleLoaderTests
{
    /// <summary>
    /// Creates the folder as well as naming it, so tests can write into it at once; calling it
    /// again is harmless because an existing folder is kept.
    /// </summary>
    private static string Folder(SceneSide side) => Directory.CreateDirectory(side.Runtime.App.StreamingAssetsPath + "/ServerExtensionData").FullName;

    [Fact]
    public void A_bundle_loads_after_its_dependencies_each_once_and_then_comes_from_the_cache()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        TestBundles.WriteText(folder, "a", ("a", "A"));
        TestBundles.WriteText(folder, "b", ("b", "B"));
        TestBundles.WriteText(folder, "c", ("c", "C"));
        // Bundle c is reached twice, directly from a and through b, so loading a must cope with a
        // dependency it has already opened.
        string manifest = TestBundles.WriteManifest(folder, "Linux", ("a", ["b", "c"]), ("b", ["c"]), ("c", []));

        Assert.Equal("A", (LoadAssetsManager.Instance.LoadAsset("a", "a") as TextAsset)?.Text);
        // Removing the manifest and b's file leaves the cache as the only source. That b still
        // loads, without having been asked for before, shows it was opened as a dependency of a.
        File.Delete(manifest);
        File.Delete(Path.Combine(folder, "b"));

        Assert.NotNull(LoadAssetsManager.Instance.GetAssetBundleByName("a"));
        Assert.Equal("B", (LoadAssetsManager.Instance.LoadAsset("b", "b") as TextAsset)?.Text);
    }

    [Fact]
    public void A_missing_bundle_is_not_cached_and_loads_once_its_file_is_there()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        // The manifest knows the bundle while its file is absent, so the failure comes from the
        // file and not from the lookup.
        TestBundles.WriteManifest(folder, "Linux", ("late", []));

        Assert.Null(LoadAssetsManager.Instance.GetAssetBundleByName("late"));
        TestBundles.WriteText(folder, "late", ("late", "here"));
        Assert.NotNull(LoadAssetsManager.Instance.GetAssetBundleByName("late"));
        // A single error for two requests: the first failed and the second found the new file, so
        // the miss was not kept.
        Assert.Equal(["资源文件不存在：" + Path.Combine(folder, "late")], side.Errors);
    }

    [Fact]
    public void Unloading_with_dependencies_makes_the_next_request_read_them_again()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        TestBundles.WriteText(folder, "a", ("a", "A"));
        TestBundles.WriteText(folder, "b", ("b", "B"));
        TestBundles.WriteManifest(folder, "Linux", ("a", ["b"]), ("b", []));
        Assert.NotNull(LoadAssetsManager.Instance.GetAssetBundleByName("a"));

        // Drops a together with b. Had b stayed cached, deleting its file would go unnoticed and
        // the last assertion would fail.
        LoadAssetsManager.Instance.UnLoadWithDependen("a");
        File.Delete(Path.Combine(folder, "b"));

        // The bundle still loads although its dependency can no longer be read; the missing b
        // shows up when it is requested itself.
        Assert.NotNull(LoadAssetsManager.Instance.GetAssetBundleByName("a"));
        Assert.Null(LoadAssetsManager.Instance.GetAssetBundleByName("b"));
    }

    [Fact]
    public void After_unloading_everything_the_manifest_is_read_again_and_loaded_objects_are_released()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        TestBundles.WriteText(folder, "a", ("a", "A"));
        TestBundles.WriteManifest(folder, "Linux", ("a", []));
        // Held across the unload to show that objects already handed out are released too, and
        // must not be used afterwards.
        var text = (TextAsset)LoadAssetsManager.Instance.LoadAsset("a", "a")!;

        LoadAssetsManager.Instance.UnLoadAllBundle();
        // The file of a stays in place, so the null results below come from the missing manifest:
        // it was dropped with the bundles and cannot be read again.
        File.Delete(Path.Combine(folder, "Linux"));

        Assert.True(text.IsUnloaded);
        Assert.Null(LoadAssetsManager.Instance.GetAssetBundleByName("a"));
        Assert.Null(LoadAssetsManager.Instance.BundleManifest);
    }

    [Fact]
    public void Template_names_lose_their_folders_and_extension()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        var writer = new Wallmate.Engine.Assets.Bundles.BundleWriter("ui");
        // Stored under its full path, and expected back as Panel: the folders and the .template
        // ending are both removed.
        writer.Add("assets/ui/Panel.template", "template", "{\"name\":\"Panel\"}"u8.ToArray());
        File.WriteAllBytes(Path.Combine(folder, "ui"), writer.ToBytes());
        TestBundles.WriteManifest(folder, "Linux", ("ui", []));

        Assert.Equal(["Panel"], LoadAssetsManager.Instance.GetAllTemplateNameInBundle("ui")!);
    }

    [Fact]
    public void Csv_texts_come_from_their_bundle_and_a_missing_one_is_logged()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        var writer = new Wallmate.Engine.Assets.Bundles.BundleWriter(LoadAssetsManager.csvBundleName);
        // The lookup uses just ResourceInfoData, without folder or extension. The lone \r between
        // the rows must come back unchanged, as the text is not normalised on loading.
        writer.Add("data/csv/ResourceInfoData.csv", "text", "id,name\r1,a"u8.ToArray());
        File.WriteAllBytes(Path.Combine(folder, LoadAssetsManager.csvBundleName), writer.ToBytes());
        // The table bundle goes through the same dependency lookup as others, so it needs its
        // manifest entry even with no dependencies.
        TestBundles.WriteManifest(folder, "Linux", (LoadAssetsManager.csvBundleName, []));

        Assert.Equal("id,name\r1,a", LoadAssetsManager.Instance.GetCSVData("ResourceInfoData")?.Text);
        Assert.Null(LoadAssetsManager.Instance.GetCSVData("Missing"));
        Assert.Equal(["not found Missing in resources.data.csv.n"], side.Errors);
    }

    [Fact]
    public void A_manifest_cut_short_is_one_error_line_and_the_bundle_is_none()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Folder(side);
        TestBundles.WriteText(folder, "a", ("a", "A"));
        string manifest = TestBundles.WriteManifest(folder, "Linux", ("a", []));
        byte[] whole = File.ReadAllBytes(manifest);
        // Bundle a is intact; half a manifest is enough to stop it, since its dependencies can no
        // longer be determined.
        File.WriteAllBytes(manifest, whole[..(whole.Length / 2)]);

        Assert.Null(LoadAssetsManager.Instance.GetAssetBundleByName("a"));

        // Joins errors and debug lines, so that a multi-line exception text written at either
        // level would be caught by the line-break check.
        string[] lines = [.. side.Errors, .. side.Log.Messages(LogLevel.Debug)];
        Assert.DoesNotContain(lines, l => l.Contains('\n', StringComparison.Ordinal));
        Assert.Contains(side.Errors, l => l.StartsWith("bundle a not loaded: no bundle manifest to find its dependencies", StringComparison.Ordinal));
    }
}
