/*
 * Pins down which folder the bundle code uses on a device, off a device and after a preference has
 * been set. Each SceneSide gets an AppInfo describing the platform and its folders, and the static
 * path properties are read while that side is alive. Some answers depend on stored preferences, so
 * the test of remembered folders shares one preferences file among three sides run in order.
 */
using BundleHotFix;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bundles;

public sealed class BundlePathTests
{
    [Fact]
    public void On_a_device_the_downloaded_bundles_live_under_the_persistent_folder_which_is_made()
    {
        using var side = new SceneSide(withHost: false, withMessages: false, app: dir => Device(dir, dir + "/x"));

        string path = AssetBundleFilePath.ServerExtensionDataPath;

        Assert.Equal(side.Folder + "/x/ServerExtensionData/", path.Replace('\\', '/'));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void The_first_persistent_folder_seen_is_remembered_and_used_when_the_engine_reports_none()
    {
        // Kept apart from the sides' own folders so that the file outlives each of them; it is
        // deleted by hand at the end.
        string shared = Directory.CreateTempSubdirectory("wallmate-prefs-").FullName;
        string prefs = Path.Combine(shared, "prefs.json");
        using (var first = new SceneSide(withHost: false, withMessages: false, app: dir => Device(dir, "/data/first"), preferencesFile: prefs))
        {
            Assert.Equal("/data/first/", AssetBundleFilePath.RootPath);
        }

        using (var later = new SceneSide(withHost: false, withMessages: false, app: dir => Device(dir, "/data/later"), preferencesFile: prefs))
        {
            Assert.Equal("/data/later/", AssetBundleFilePath.RootPath);
            // The reported folder is used, but the stored one is not replaced: /data/first remains
            // the fallback after a run with /data/later.
            Assert.Equal("/data/first", later.Runtime.Preferences.GetString("DataPath"));
        }

        // An empty folder stands for an engine that reports none, so both root properties fall
        // back to the stored value.
        using (var none = new SceneSide(withHost: false, withMessages: false, app: dir => Device(dir, string.Empty), preferencesFile: prefs))
        {
            Assert.Equal("/data/first/", AssetBundleFilePath.RootPath);
            Assert.Equal("/data/first/", FileTool.RootPath);
            // Two path reads, one on each class, give two log lines.
            Assert.Equal(2, none.Log.Messages(LogLevel.Debug).Count(m => m == "persistentDataPath is null"));
        }

        Directory.Delete(shared, recursive: true);
    }

    [Fact]
    public void Loading_reads_the_shipped_bundles_until_the_preference_names_a_folder_taken_as_it_is()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);

        Assert.Equal(side.Runtime.App.StreamingAssetsPath + "/ServerExtensionData/", AssetBundleFilePath.LoadAssetDataPath);

        AssetBundleFilePath.AndroidAssetDataPath = "/sdcard/bundles";
        // Returned exactly as set, with no slash added, unlike the shipped path above, which ends
        // in one.
        Assert.Equal("/sdcard/bundles", AssetBundleFilePath.LoadAssetDataPath);
        Assert.Equal("/sdcard/bundles", side.Runtime.Preferences.GetString("AndroidAssetDataPath"));

        // The settings' host folder is a different value and does not move the loader.
        AppConfig.AndroidAssetDataPath = "/host/folder";
        Assert.Equal("/sdcard/bundles", AssetBundleFilePath.LoadAssetDataPath);
    }

    [Fact]
    public void Off_device_the_root_is_the_data_folder()
    {
        // Leaves Platform unset, which selects the first folder, Data, as the root instead of the
        // persistent one, P.
        using var side = new SceneSide(withHost: false, withMessages: false, app: dir => new AppInfo(dir + "/Data", dir + "/P", dir + "/S", dir + "/R"));
        AssetBundleFilePath.Init();
        Assert.Equal(side.Folder + "/Data/", AssetBundleFilePath.RootPath.Replace('\\', '/'));
    }

    /// <summary>
    /// Describes an Android device. The persistent folder is passed in separately because it is
    /// what the tests vary, down to an empty string.
    /// </summary>
    private static AppInfo Device(string dir, string persistent) =>
        new(dir + "/apk", persistent, dir + "/streaming", dir + "/resources") { Platform = EnginePlatform.Android };
}
