/*
 * Follows updated bundles from the builder through the server and onto a device, then checks which
 * text the asset loader returns. Publish writes a one-row table and has the real builder command
 * pack it as a given version; UpdateWorld.Run installs that version. The loader finds the updated
 * bundles after the host has sent message 1013 with their folder, which NameFolder does for the
 * later starts. Other tests damage an installed bundle across three starts of one device, or make
 * the data folder impossible to write.
 */
using Wallmate.Engine.Assets;
using Wallmate.Tests.Support;
using Wallmate.Tools.BundleBuilder;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Tests.HotFix;

public sealed class UpdatedBundlesTests : IDisposable
{
    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Once_the_host_names_the_updated_folder_assets_load_from_the_updated_bundles()
    {
        string assets = Path.Combine(world.Root, "assets");
        string table = Path.Combine(assets, "BundleRes", "Config", "Config_Background.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        Publish(assets, table, 2, "1.0.1", "id,name\r1,first");
        // Both versions pack the same table file, which is overwritten in between, so the text
        // that is loaded tells which version was installed.
        Publish(assets, table, 3, "1.0.2", "id,name\r1,second");
        UpdateFolderServer server = world.Serve();
        using var side = new SceneSide();
        // A table with a header and no rows means that the device knows no bundles yet, so the
        // update has to fetch the one on offer.
        side.WriteResource("Data/ResourceInfoData.csv", "id,bundleName,versionCode,crc,hashCode");
        Directory.CreateDirectory(side.Runtime.App.DataPath);
        side.WriteResource("Data/ResVersionData.json", "{\"resVersionCode\":1,\"resVersionName\":\"1.0.0\"}");

        PipelineRun first = UpdateWorld.Run(side, server.BaseAddress + "Linux/res3/", TimeSpan.FromSeconds(10));
        Assert.Equal(1, first.Finished);
        string folder = UpdateWorld.DeviceFolder(side);
        // The message is delivered as the host would send it, and the frames after it give the
        // scene time to handle it. Loading before that would not look in the updated folder.
        side.Host!.Deliver($"{{\"msgID\":1013,\"bundlePath\":\"{folder}\"}}");
        side.Step(2);

        Assert.Equal(folder, AppConfig.AndroidAssetDataPath);
        TextAsset? loaded = AssetsManager.Load<TextAsset>("BundleRes.Config.Config_Background", "Config_Background");
        Assert.Equal("id,name\r1,second", loaded?.Text);
    }

    /// <summary>
    /// Plays three starts on one device folder: the first installs version 2, the second meets a
    /// damaged bundle, the third repairs it. Each side is disposed before the next starts, so what
    /// carries over is what lies on disk.
    /// </summary>
    [Fact]
    public void A_bundle_cut_short_after_a_complete_update_gives_way_to_the_built_in_copy_and_the_next_check_installs_it_whole()
    {
        string assets = Path.Combine(world.Root, "assets");
        string table = Path.Combine(assets, "BundleRes", "Config", "Config_Background.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        Publish(assets, table, 2, "1.0.1", "id,name\r1,updated");
        UpdateFolderServer server = world.Serve();
        string device = Path.Combine(world.Root, "device");
        string folder;
        using (SceneSide first = Start(device))
        {
            folder = UpdateWorld.DeviceFolder(first);
            Directory.CreateDirectory(first.Runtime.App.DataPath);
            first.WriteResource("Data/ResourceInfoData.csv", "id,bundleName,versionCode,crc,hashCode");
            first.WriteResource("Data/ResVersionData.json", "{\"resVersionCode\":1,\"resVersionName\":\"1.0.0\"}");
            // The built-in copy has its own text, so a later load shows whether it came from the
            // program or from the updated bundle.
            first.WriteResource("BundleRes/Config/Config_Background.csv", "id,name\r1,built in");
            Assert.Equal(1, UpdateWorld.Run(first, server.BaseAddress + "Linux/res2/", TimeSpan.FromSeconds(10)).Finished);
        }

        string bundle = Path.Combine(folder, "bundleres.config.config_background");
        byte[] whole = File.ReadAllBytes(bundle);
        // Half of the file is kept, so the bundle still exists under its name but its content is
        // incomplete.
        File.WriteAllBytes(bundle, whole[..(whole.Length / 2)]);

        using (SceneSide second = Start(device))
        {
            NameFolder(second, folder);
            // Loading twice shows that the fallback holds, while the assertions below allow one
            // error and one notice for both loads together.
            string[] twice = [Background() ?? "none", Background() ?? "none"];

            Assert.Equal(["id,name\r1,built in", "id,name\r1,built in"], twice);
            Assert.Single(second.Errors, e => e.Contains("config_background", StringComparison.Ordinal));
            Assert.Single(second.Log.Messages(LogLevel.Info), l => l.StartsWith("bundleres.config.config_background: the built-in copy stands in", StringComparison.Ordinal));
        }

        using SceneSide third = Start(device);
        // The server's request list goes back to the first start, so its length is noted here and
        // cut off below to leave the repair's downloads.
        string[] before = ArchivesAsked(server);
        PipelineRun repair = UpdateWorld.Run(third, server.BaseAddress + "Linux/res2/", TimeSpan.FromSeconds(10));

        Assert.Equal(1, repair.Finished);
        // Both sides are at version 2, so the repair cannot come from a difference in version
        // numbers; the damaged file itself must be noticed.
        Assert.Contains("serVer: 2    localVer 2    serName:1.0.1   localName:1.0.1", third.Log.Messages(LogLevel.Debug));
        // The range starts at byte 0: the archive is fetched whole, not continued from the
        // shortened bundle.
        Assert.Equal(["GET /Linux/res2/bundleres.config.config_background.7z bytes=0-"], ArchivesAsked(server)[before.Length..]);
        Assert.Equal(whole, File.ReadAllBytes(bundle));
        NameFolder(third, folder);
        Assert.Equal("id,name\r1,updated", Background());
        Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
        Assert.Empty(third.Errors);
    }

    [Fact]
    public void A_local_version_record_that_cannot_be_made_still_ends_the_update_once()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        // The data folder sits under a plain file, so nothing can be written there.
        string blocker = Path.Combine(world.Root, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        // Data and persistent paths lie below a plain file, where no folder can be made. The
        // resource path is a real one, so the built-in version record can still be written for the
        // test.
        using var side = new SceneSide(withHost: false, withMessages: false, app: _ => new AppInfo(blocker + "/Data", blocker + "/Persistent", world.Root + "/Streaming", world.Root + "/Resources"));

        side.WriteResource("Data/ResVersionData.json", "{\"resVersionCode\":1,\"resVersionName\":\"1.0.0\"}");

        PipelineRun run = UpdateWorld.Run(side, server.BaseAddress + "Linux/res2/", TimeSpan.FromSeconds(20));

        Assert.Equal(1, run.Finished);
        Assert.Contains(side.Errors, e => e.StartsWith("the local resource version cannot be read", StringComparison.Ordinal));
    }

    private static SceneSide Start(string device) =>
        new(app: _ => AppInfo.UnderFolder(device), preferencesFile: Path.Combine(device, "preferences.json"));

    /// <summary>
    /// Needs a side with a host, which Start provides. The two frames let the message take effect
    /// before anything is loaded.
    /// </summary>
    private static void NameFolder(SceneSide side, string folder)
    {
        side.Host!.Deliver($"{{\"msgID\":1013,\"bundlePath\":\"{folder}\"}}");
        side.Step(2);
    }

    /// <summary>
    /// HEAD requests are left out, so the result lists the archive downloads in the order of the
    /// server's list, with their ranges.
    /// </summary>
    private static string[] ArchivesAsked(UpdateFolderServer server) =>
        [.. server.Requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains(".7z", StringComparison.Ordinal))];

    private static string? Background() => AssetsManager.Load<TextAsset>("BundleRes.Config.Config_Background", "Config_Background")?.Text;

    /// <summary>
    /// Calls the builder in the same process and catches its output; if the exit code is not 0, its
    /// error text becomes the failure message.
    /// </summary>
    private void Publish(string assets, string table, int code, string name, string text)
    {
        File.WriteAllText(table, text);
        using var output = new StringWriter();
        using var error = new StringWriter();
        int exit = BuilderCommand.Run(
            ["--out", world.BundleOut, "--assets", assets, "--platform", "Linux", "--update-folder", world.ServerRoot, "--version-code", code.ToString(System.Globalization.CultureInfo.InvariantCulture), "--version-name", name],
            output,
            error);
        Assert.True(exit == 0, error.ToString());
    }
}
