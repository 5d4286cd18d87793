/*
 * Checks that the update survives a server that stalls or floods it. UpdateWorld supplies
 * published versions and an installed device, and HostileHttpServer misbehaves on chosen paths.
 * Some tests run the whole start screen through UpdateCheckTests until the boot scene is active;
 * another runs only the update pipeline through UpdateWorld.Run. They look for a bounded wait, a
 * clear error line and an installed version that stays as it was. UpdateLimits.Current is shared
 * state, which a test sets after building its device and before starting the update.
 */
using System.Diagnostics;
using BundleHotFix;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.HotFix;

/// <summary>The update against a server on loopback that accepts and never answers, answers a byte at a time, or sends far more than asked for.</summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// The 0.4 s and 2 s appear word for word in the expected messages, so they must change
    /// together. Idle has to stay well above the hostile server's 100 ms pace, or a trickle would
    /// be reported as a stall.
    /// </summary>
    private static readonly UpdateLimits Short = new()
    {
        Connect = TimeSpan.FromSeconds(0.5),
        FirstByte = TimeSpan.FromSeconds(0.4),
        Idle = TimeSpan.FromSeconds(0.4),
        WholeCheck = TimeSpan.FromSeconds(2),
    };

    private readonly UpdateWorld world = new();
    private readonly HostileHttpServer hostile = new(TimeSpan.FromMilliseconds(100));

    public void Dispose()
    {
        hostile.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Headers that trickle give the same message as silence: until they are complete, there is no
    /// answer. Huge is refused by its announced size, 100 &lt;&lt; 20 = 104857600 bytes;
    /// HugeUnannounced names no size, so it can be refused only after more than 65536 bytes have
    /// been read.
    /// </summary>
    public static TheoryData<Hostility, string> VersionConfigFaults => new()
    {
        { Hostility.Silent, "sent no answer within 0.4 s" },
        { Hostility.TrickleHeaders, "sent no answer within 0.4 s" },
        { Hostility.StallAfterHeaders, "sent no byte of the body for 0.4 s" },
        { Hostility.Huge, "is 104857600 bytes, more than the 65536 this request takes in; refused" },
        { Hostility.HugeUnannounced, "is more than the 65536 bytes this request takes in; refused" },
    };

    [Theory]
    [MemberData(nameof(VersionConfigFaults), DisableDiscoveryEnumeration = true)]
    public void A_version_config_that_never_comes_or_never_ends_is_one_line_and_boot_loads(Hostility how, string why)
    {
        // The stalling answer announces just 100 bytes, below the size limit, so the stall is what
        // ends it.
        hostile.Rule("/Linux/VersionConfig.txt", how, length: how == Hostility.StallAfterHeaders ? 100 : 100L << 20);
        using SceneSide side = Device();
        UpdateLimits.Current = Short;
        // Taken after a full collection, so the later difference shows memory still held and not
        // garbage waiting to be freed.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        var clock = Stopwatch.StartNew();
        UpdateCheckTests.Screen(side, hostile.BaseAddress, open: true);
        UpdateCheckTests.RunUntil(side, () => side.Runtime.Scenes.ActiveSceneName == WallmateScenes.Boot);

        Assert.Equal(WallmateScenes.Boot, side.Runtime.Scenes.ActiveSceneName);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"boot after {clock.Elapsed}");
        // The count must be exactly one: a missing report fails as much as a repeated one.
        Assert.True(side.Errors.Count(e => e.StartsWith(hostile.BaseAddress + "Linux/VersionConfig.txt: ", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal)) == 1, string.Join("\n", side.Errors));
        // The shift is done before the comparison: 16 << 20 is 16 MiB, far below the 100 MiB body,
        // so keeping that body would show.
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 16 << 20, "the refused body is not kept");
    }

    [Fact]
    public void A_version_config_that_trickles_a_byte_at_a_time_is_cut_by_the_check_s_limit()
    {
        // Each byte comes well inside the idle limit, so only the whole check's limit ends it.
        hostile.Rule("/Linux/VersionConfig.txt", Hostility.TrickleBody, length: 10_000);
        using SceneSide side = Device();
        UpdateLimits.Current = Short;

        UpdateCheckTests.Screen(side, hostile.BaseAddress, open: true);
        UpdateCheckTests.RunUntil(side, () => side.Runtime.Scenes.ActiveSceneName == WallmateScenes.Boot);

        Assert.Equal(WallmateScenes.Boot, side.Runtime.Scenes.ActiveSceneName);
        // The list is compared whole, so reaching the overall limit gives this one line and no
        // further error from the request that was cut.
        Assert.Equal(["the update did not end within 2 s; the scene starts from what is installed and the update is tried at the next start"], side.Errors);
    }

    /// <summary>
    /// In the expected text {0} is the server's port and {1} the address of the update folder. The
    /// size limit differs by file: 4096 bytes for resVer.txt, 4194304 for the table, and for an
    /// archive the 1000000 set in the test.
    /// </summary>
    public static TheoryData<string, Hostility, string> PipelineFaults => new()
    {
        { "resVer.txt", Hostility.Silent, "resVer.txt: Request timeout: 127.0.0.1:{0} sent no answer within 0.4 s; no update in this run" },
        { "resVer.txt", Hostility.Huge, "resVer.txt: the body of {1}resVer.txt is 104857600 bytes, more than the 4096 this request takes in; refused; no update in this run" },
        { "ResourceInfoData.csv", Hostility.StallAfterHeaders, "can not connect to server: {1}ResourceInfoData.csv: Request timeout: 127.0.0.1:{0} sent no byte of the body for 0.4 s" },
        { "ResourceInfoData.csv", Hostility.HugeUnannounced, "can not connect to server: {1}ResourceInfoData.csv: the body of {1}ResourceInfoData.csv is more than the 4194304 bytes this request takes in; refused" },
        { "bundleres.b.7z", Hostility.Huge, "{1}bundleres.b.7z announces 104857600 bytes, more than the 1000000 an archive may have; refused" },
    };

    [Theory]
    [MemberData(nameof(PipelineFaults), DisableDiscoveryEnumeration = true)]
    public void Each_file_of_the_update_folder_has_its_limits_and_the_update_ends_once_with_nothing_swapped(string file, Hostility how, string expected)
    {
        world.PublishOneAndTwo();
        string folder = Path.Combine(world.ServerRoot, "Linux", "res2");
        foreach (string name in Directory.GetFiles(folder).Select(f => Path.GetFileName(f)))
        {
            hostile.Serve("/Linux/res2/" + name, File.ReadAllBytes(Path.Combine(folder, name)));
        }

        // The files are first served as published, then one of them gets the fault, so the
        // pipeline passes normally through the steps before it.
        hostile.Rule("/Linux/res2/" + file, how, length: how == Hostility.StallAfterHeaders ? 100 : 100L << 20);
        using SceneSide side = Device();
        world.InstallOne(side);
        // The with expression makes a copy, so the Short used by other tests keeps its own archive
        // limit.
        UpdateLimits.Current = Short with { ArchiveBytes = 1_000_000 };
        string url = hostile.BaseAddress + "Linux/res2/";

        PipelineRun run = UpdateWorld.Run(side, url, TimeSpan.FromSeconds(20));

        // Failure must still end the run, and signal it once, not once per failed step.
        Assert.Equal(1, run.Finished);
        string line = string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, hostile.Port, url);
        // The resVer rows leave out the address that opens their line, so it is put in front here;
        // the other rows already contain it.
        string wanted = line.StartsWith("resVer", StringComparison.Ordinal) ? url + line : line;
        Assert.True(side.Errors.Contains(wanted), wanted + "\nnot in\n" + string.Join("\n", side.Errors));
        // Both the bundle and the recorded version must still be version one; a change to only one
        // of them would leave the device inconsistent.
        Assert.Equal(world.Versions[1]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b")));
        Assert.Equal(1, ResVersionData.Instance.versionData.resVersionCode);
        if (file.EndsWith(".7z", StringComparison.Ordinal))
        {
            // A refusal that every retry would meet again is not retried.
            Assert.Single(hostile.Requests, r => r == "HEAD /Linux/res2/bundleres.b.7z");
        }
    }

    [Fact]
    public void An_archive_that_trickles_stops_at_the_check_s_limit_keeps_its_part_and_the_next_start_resumes_it()
    {
        world.PublishOneAndTwo();
        string folder = Path.Combine(world.ServerRoot, "Linux", "res2");
        // This maps app version 1.0.0 to the folder res2, which leads the check to the trickling
        // archive.
        File.WriteAllText(Path.Combine(world.ServerRoot, "Linux", UpdateCheck.VersionConfigFileName), """{"appVer":"1.0.0","resPath":[{"appVer":"1.0.0","resPath":"res2"}]}""");
        hostile.Serve("/Linux/VersionConfig.txt", File.ReadAllBytes(Path.Combine(world.ServerRoot, "Linux", UpdateCheck.VersionConfigFileName)));
        foreach (string name in Directory.GetFiles(folder).Select(f => Path.GetFileName(f)))
        {
            hostile.Serve("/Linux/res2/" + name, File.ReadAllBytes(Path.Combine(folder, name)));
        }

        // The trickled answer uses the real archive's length, so a part cut short can be told from
        // a complete file.
        long archive = new FileInfo(Path.Combine(folder, "bundleres.b.7z")).Length;
        hostile.Rule("/Linux/res2/bundleres.b.7z", Hostility.TrickleBody, length: archive);
        // Both starts use this folder, so the second finds the part, the bundles and the
        // preferences that the first left behind.
        string device = Path.Combine(world.Root, "device");
        using (SceneSide first = Device(device))
        {
            world.InstallOne(first);

            // Long enough that the check reaches the archive before its limit even on a machine busy with the
            // tests running beside this one (the steps before it take their turns at the frames), so the limit
            // stops the archive part-way rather than before its first byte; the version file's first byte may
            // be late there too, and only the archive's pace is under test.
            UpdateLimits.Current = Short with { WholeCheck = TimeSpan.FromSeconds(5), FirstByte = TimeSpan.FromSeconds(2) };
            var progress = new List<float>();

            UpdateCheck check = UpdateCheckTests.Screen(first, hostile.BaseAddress, open: true);
            UpdateCheckTests.RunUntil(first, () => first.Runtime.Scenes.ActiveSceneName == WallmateScenes.Boot);
            first.Step(20);
            // The extra frames and this pause let the stopped download come to rest before its
            // part is measured.
            Thread.Sleep(300);
            first.Step(5);

            Assert.Equal(WallmateScenes.Boot, first.Runtime.Scenes.ActiveSceneName);
            Assert.Contains("the update did not end within 5 s; the scene starts from what is installed and the update is tried at the next start", first.Errors);
            string part = Path.Combine(UpdateWorld.DeviceFolder(first), "bundleres.b.7z");
            // The part must hold at least one byte and lack at least one; an empty or complete
            // file would leave nothing to resume.
            Assert.InRange(new FileInfo(part).Length, 1, archive - 1);
            Assert.Equal(world.Versions[1]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(first), "bundleres.b")));
            // The preference still marks a download as under way, although the scene has already
            // started from the installed version.
            Assert.Equal(1, first.Runtime.Preferences.GetInt(UpdateAssetBundle.IsDownloadingFileKey));
        }

        // The next start, against a server that behaves, resumes the part and completes.
        var server = world.Serve();
        using SceneSide second = Device(device);
        PipelineRun again = UpdateWorld.Run(second, server.BaseAddress + "Linux/res2/");

        Assert.Equal(1, again.Finished);
        // A range from byte 0 would be a fresh download. A request that does not end in bytes=0-
        // shows that the part already on disk was used.
        Assert.Contains(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.b.7z bytes=", StringComparison.Ordinal) && !r.EndsWith("bytes=0-", StringComparison.Ordinal));
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(second), "bundleres.b")));
    }

    /// <summary>
    /// Builds a device whose files and preferences lie under one folder. Without an argument the
    /// folder gets a new random name, so the device starts empty; passing the same folder again
    /// acts as a restart of that device.
    /// </summary>
    private SceneSide Device(string? folder = null)
    {
        string device = folder ?? Path.Combine(world.Root, "device-" + Guid.NewGuid().ToString("N"));
        return new SceneSide(withHost: false, withMessages: false, app: _ => AppInfo.UnderFolder(device), preferencesFile: Path.Combine(device, "preferences.json"));
    }
}
