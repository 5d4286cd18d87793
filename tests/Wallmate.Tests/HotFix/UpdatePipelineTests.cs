/*
 * Drives the hot-fix update end to end against a loopback server and a temporary device folder. A
 * test publishes versions through UpdateWorld, may damage or delay what is served, puts version 1
 * on a device, and steps the pipeline until its finish callback. Results are read from the
 * server's request log, the files on the device, the preferences and the static
 * ResVersionData.Instance. Publishing has to come before InstallOne, which copies Versions[1] and
 * the built-in table. Tests of an interrupted update open two SceneSides in turn on one device
 * folder, and the request log then covers both runs.
 */
using System.Text;
using BundleHotFix;
using Wallmate.Tests.Support;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Tests.HotFix;

public sealed class UpdatePipelineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so folders and servers are not
    /// shared between cases.
    /// </summary>
    private readonly UpdateWorld world = new();

    /// <summary>
    /// Runs after the test method has returned, so the SceneSides held in using locals are already
    /// closed when the servers stop and the root folder is deleted.
    /// </summary>
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The plain successful path. Bundle a has the same bytes in both versions, so only b and c may
    /// be fetched, and afterwards the device must hold version 2 byte for byte with no working
    /// files left.
    /// </summary>
    [Fact]
    public void A_run_from_version_1_to_2_fetches_only_the_changed_bundles_and_leaves_the_builders_bytes_in_use()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        // The log also holds HEAD requests and the version and table files, so both conditions are
        // needed to leave only archive downloads.
        string[] archives = [.. server.Requests.Where(r => r.StartsWith("GET", StringComparison.Ordinal) && r.Contains(".7z", StringComparison.Ordinal))];
        // The order is checked too. The offset is 0 because the device holds no partial archive.
        Assert.Equal(["GET /Linux/res2/bundleres.b.7z bytes=0-", "GET /Linux/res2/bundleres.c.7z bytes=0-"], archives);
        string folder = UpdateWorld.DeviceFolder(side);
        foreach ((string name, byte[] bytes) in world.Versions[2])
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, name)));
        }

        Assert.DoesNotContain(Directory.EnumerateFiles(folder), f => f.EndsWith(".7z", StringComparison.Ordinal) || f.EndsWith(".temp7z", StringComparison.Ordinal) || f.EndsWith(".temp", StringComparison.Ordinal));
        byte[] table = File.ReadAllBytes(Path.Combine(folder, ResourcesInfoData.FileName));
        // The saved table has to begin with the three-byte UTF-8 mark. File.ReadAllText drops such
        // a mark but Encoding.GetString does not, hence the comparison from byte 3 on.
        Assert.Equal(Encoding.UTF8.GetPreamble(), table[..3]);
        Assert.Equal(File.ReadAllText(Path.Combine(world.ServerRoot, "Linux", "res2", ResourcesInfoData.FileName)), Encoding.UTF8.GetString(table[3..]));
        Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
        Assert.Equal("1.0.1", ResVersionData.Instance.versionData.resVersionName);
        // The flag is back at 0 once everything is swapped; a run that gives up leaves it at 1.
        Assert.Equal(0, side.Runtime.Preferences.GetInt(UpdateAssetBundle.IsDownloadingFileKey));
        // Two archives are to be fetched and each position is reported twice, so a change in how
        // often the callback fires fails here.
        Assert.Equal(["（1/2）", "（1/2）", "（2/2）", "（2/2）"], run.Counts);
        Assert.Equal(1f, run.Progress[^1]);
        Assert.Contains("bundleres.a 1 1", side.Log.Messages(LogLevel.Debug));
    }

    [Fact]
    public void A_connection_broken_partway_is_resumed_with_a_range_request_and_completes()
    {
        world.PublishOneAndTwo(size: 60_000);
        long archive = new FileInfo(Path.Combine(world.ServerRoot, "Linux", "res2", "bundleres.c.7z")).Length;
        // The multiplication has to come first: 6 / 10 in integers is 0, which is also the default
        // that Serve passes when no break is wanted. An archive of 30,000 bytes gives a limit of
        // 18,000.
        UpdateFolderServer server = world.Serve(breakAfter: archive * 6 / 10);
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        // A resumed request is one whose offset is not zero. The whole text "bytes=0-" is
        // compared, so an offset such as 18000, which also ends in "0-", still counts as resumed.
        Assert.Contains(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.c.7z bytes=", StringComparison.Ordinal) && !r.EndsWith("bytes=0-", StringComparison.Ordinal));
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b")));
        Assert.Equal(world.Versions[2]["bundleres.c"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.c")));
    }

    /// <summary>
    /// Shows that the swap waits for the whole set: b arrives and is unpacked, c cannot be fetched,
    /// and the device stays on version 1. The second run then needs only c.
    /// </summary>
    [Fact]
    public void A_server_that_fails_every_attempt_is_given_up_after_five_retries_with_nothing_swapped_and_the_next_run_completes()
    {
        world.PublishOneAndTwo();
        string archive = Path.Combine(world.ServerRoot, "Linux", "res2", "bundleres.c.7z");
        // The table still lists c while its archive is gone, so each attempt at it fails but b
        // remains available.
        File.Move(archive, archive + ".away");
        UpdateFolderServer server = world.Serve();
        string device = Path.Combine(world.Root, "device");
        // The first side is closed before the second opens the same folder and preferences file,
        // as a restart of the program would do.
        using (SceneSide first = Device(device))
        {
            world.InstallOne(first);
            PipelineRun run = UpdateWorld.Run(first, Url(server, 2));

            // Giving up still calls the finish callback, so whoever waits for the update can go on
            // with the old bundles.
            Assert.Equal(1, run.Finished);
            // One first attempt and five retries make six HEAD requests.
            Assert.Equal(6, server.Requests.Count(r => r == "HEAD /Linux/res2/bundleres.c.7z"));
            // The flag stays set and is stored in the device folder, so the next start can tell
            // that an update is unfinished.
            Assert.Equal(1, first.Runtime.Preferences.GetInt(UpdateAssetBundle.IsDownloadingFileKey));
            string folder = UpdateWorld.DeviceFolder(first);
            Assert.Equal(world.Versions[1]["bundleres.b"], File.ReadAllBytes(Path.Combine(folder, "bundleres.b")));
            Assert.True(File.Exists(Path.Combine(folder, "bundleres.b.temp")), "b is staged, not swapped");
            Assert.Equal(1, ResVersionData.Instance.versionData.resVersionCode);
        }

        // The same server keeps running and serves the restored file to the second run.
        File.Move(archive + ".away", archive);
        using SceneSide second = Device(device);
        PipelineRun again = UpdateWorld.Run(second, Url(server, 2));

        Assert.Equal(1, again.Finished);
        string device2 = UpdateWorld.DeviceFolder(second);
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(device2, "bundleres.b")));
        Assert.Equal(world.Versions[2]["bundleres.c"], File.ReadAllBytes(Path.Combine(device2, "bundleres.c")));
        // The log spans both runs, so a single GET for b proves that the second run used the
        // staged copy.
        Assert.Single(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.b.7z", StringComparison.Ordinal));
        Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
    }

    /// <summary>
    /// Covers the moment when some files are already renamed and others are not. The staged files
    /// on the device must be enough to finish, with no archive downloaded again.
    /// </summary>
    [Fact]
    public void A_swap_stopped_between_two_renames_is_completed_by_the_next_run_without_fetching_again()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        string device = Path.Combine(world.Root, "device");
        string blocked;
        using (SceneSide first = Device(device))
        {
            world.InstallOne(first);
            string folder = UpdateWorld.DeviceFolder(first);

            // A folder where c belongs stops the swap at c's rename, where a kill between two renames would stop it.
            blocked = Path.Combine(folder, "bundleres.c");
            // A file and a folder cannot share a name, so the installed bundle has to go before
            // the folder is made.
            File.Delete(blocked);
            Directory.CreateDirectory(blocked);
            PipelineRun run = UpdateWorld.Run(first, Url(server, 2));

            Assert.Equal(1, run.Finished);
            Assert.True(File.Exists(blocked + ".temp"), "c is still staged");
            // The version already reads 2 although c is only staged, so comparing versions is not
            // enough to tell the next run that work remains.
            Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
            // Either version of b is accepted, because the test does not fix whether b is renamed
            // before the swap stops. A mixture of the two would fail.
            byte[] b = File.ReadAllBytes(Path.Combine(folder, "bundleres.b"));
            Assert.True(b.AsSpan().SequenceEqual(world.Versions[2]["bundleres.b"]) || b.AsSpan().SequenceEqual(world.Versions[1]["bundleres.b"]), "b in use is whole");
        }

        // This non-recursive delete succeeds only on an empty folder, so it also shows that
        // nothing was written inside it.
        Directory.Delete(blocked);
        // Taken before the second run as the baseline; the count must be the same afterwards.
        int fetched = server.Requests.Count(r => r.StartsWith("GET", StringComparison.Ordinal) && r.Contains(".7z", StringComparison.Ordinal));
        using SceneSide second = Device(device);
        PipelineRun again = UpdateWorld.Run(second, Url(server, 2));

        Assert.Equal(1, again.Finished);
        string installed = UpdateWorld.DeviceFolder(second);
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(installed, "bundleres.b")));
        Assert.Equal(world.Versions[2]["bundleres.c"], File.ReadAllBytes(Path.Combine(installed, "bundleres.c")));
        Assert.False(File.Exists(Path.Combine(installed, "bundleres.c.temp")));
        Assert.Equal(fetched, server.Requests.Count(r => r.StartsWith("GET", StringComparison.Ordinal) && r.Contains(".7z", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A leftover part looks like an interrupted download, so resuming it would join the start of
    /// one archive to the end of another. The result must be discarded and the archive fetched from
    /// byte 0.
    /// </summary>
    [Fact]
    public void A_partial_archive_of_an_older_build_joined_to_the_newer_one_is_not_staged_but_fetched_again()
    {
        world.PublishOneAndTwo();
        byte[] newer = File.ReadAllBytes(Path.Combine(world.ServerRoot, "Linux", "res2", "bundleres.b.7z"));
        // Three times the newer archive's length guarantees enough to cut from. For 6,000 bytes
        // this makes 18,000, of which the first quarter, 4,500, is random and does not compress,
        // so the cut at 3,000 below stays within the older archive.
        byte[] older = UpdateWorld.Bytes(newer.Length * 3, 9);
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        File.WriteAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b.7z"), Tools.BundleBuilder.UpdateFolderBuild.Compress(older)[..(newer.Length / 2)]);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b")));
        // The offset of 0 shows a fresh download, not another attempt to continue the joined file.
        Assert.Contains("GET /Linux/res2/bundleres.b.7z bytes=0-", server.Requests);
        Assert.Equal(0, side.Runtime.Preferences.GetInt(UpdateAssetBundle.IsDownloadingFileKey));
    }

    /// <summary>
    /// The expected values match a split at the line feed alone. "2\r" still reads as 2, since .NET
    /// integer parsing accepts trailing white space, while the name has nothing to strip its
    /// carriage return.
    /// </summary>
    [Fact]
    public void Cr_lf_in_the_version_file_still_parses_and_the_name_keeps_its_cr()
    {
        world.PublishOneAndTwo();
        File.WriteAllText(Path.Combine(world.ServerRoot, "Linux", "res2", UpdateAssetBundle.ResVerFileName), "2\r\n1.0.1\r\n");
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
        Assert.Equal("1.0.1\r", ResVersionData.Instance.versionData.resVersionName);
    }

    /// <summary>
    /// The device holds code 1 and name 1.0.0. The first case has a higher code but another major
    /// version, the second a later name but the same code, and the third a code that is not a
    /// number. The logged texts are matched as the program spells them.
    /// </summary>
    [Theory]
    [InlineData("2\n2.0.0", "allreadly update")]
    [InlineData("1\n1.0.5", "allreadly update")]
    [InlineData("two\n1.0.1", "resVer.txt is not readable")]
    public void A_version_that_is_not_newer_in_the_same_major_fetches_nothing(string resVer, string logged)
    {
        world.PublishOneAndTwo();
        File.WriteAllText(Path.Combine(world.ServerRoot, "Linux", "res2", UpdateAssetBundle.ResVerFileName), resVer);
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        Assert.Contains(side.Log.Messages(LogLevel.Debug), l => l.StartsWith(logged, StringComparison.Ordinal));
        // The run has to stop after the version file, before even the table is requested.
        Assert.DoesNotContain(server.Requests, r => r.Contains(".csv", StringComparison.Ordinal) || r.Contains(".7z", StringComparison.Ordinal));
    }

    /// <summary>
    /// Bundle names become file names on the device, so "../outside" would leave the download
    /// folder and "sub/inner" would enter a subfolder. Only c's name is altered, yet b is not
    /// fetched either: one bad name refuses the whole table.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    public void A_server_table_naming_a_path_instead_of_a_file_name_fetches_nothing(string name)
    {
        world.PublishOneAndTwo();
        string table = Path.Combine(world.ServerRoot, "Linux", "res2", ResourcesInfoData.FileName);
        File.WriteAllText(table, File.ReadAllText(table).Replace("bundleres.c", name, StringComparison.Ordinal));
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        Assert.DoesNotContain(server.Requests, r => r.Contains(".7z", StringComparison.Ordinal));
        Assert.Contains(side.Errors, l => l.Contains("bundle name refused", StringComparison.Ordinal));
        Assert.Equal(0, side.Runtime.Preferences.GetInt(UpdateAssetBundle.IsDownloadingFileKey));
    }

    [Fact]
    public void An_offset_beyond_4_gib_is_sent_whole_in_the_range_header()
    {
        // 5,368,710,120 bytes. With 500 missing, the offset is 5,368,709,620; cut to 32 bits it
        // would become 1,073,742,324, and the header check would fail.
        const long Length = (5L << 30) + 1000;
        string folder = Path.Combine(world.ServerRoot, "Linux", "big");
        Directory.CreateDirectory(folder);
        using (var remote = new FileStream(Path.Combine(folder, "huge.7z"), FileMode.Create))
        {
            // Sets the length without writing gigabytes of content; only the size matters here.
            remote.SetLength(Length);
        }

        File.WriteAllText(Path.Combine(folder, UpdateAssetBundle.ResVerFileName), "2\n1.0.1");
        File.WriteAllText(Path.Combine(folder, ResourcesInfoData.FileName), "id,bundleName,versionCode,crc,hashCode\r1,huge,2,0,0");
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        // InstallOne needs a published version 1 to copy from, and this small one serves only that
        // purpose.
        world.Publish(1, "1.0.0", new Dictionary<string, byte[]> { ["bundleres.a"] = [1, 2, 3] });
        world.InstallOne(side);
        using (var local = new FileStream(Path.Combine(UpdateWorld.DeviceFolder(side), "huge.7z"), FileMode.Create))
        {
            local.SetLength(Length - 500);
        }

        // Larger than any archive may be, which the limits are told to let through to see the header.
        UpdateLimits.Current = new UpdateLimits { ArchiveBytes = long.MaxValue };
        PipelineRun run = UpdateWorld.Run(side, server.BaseAddress + "Linux/big/");

        Assert.Equal(1, run.Finished);
        Assert.Contains($"GET /Linux/big/huge.7z bytes={Length - 500}-", server.Requests);
    }

    [Fact]
    public void A_local_archive_as_long_as_the_servers_is_unpacked_without_a_get()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        // Stands for a run that ended after its downloads but before unpacking. HEAD requests
        // remain allowed, since the length has to be compared with the server's.
        foreach (string name in new[] { "bundleres.b", "bundleres.c" })
        {
            File.Copy(Path.Combine(world.ServerRoot, "Linux", "res2", name + ".7z"), Path.Combine(UpdateWorld.DeviceFolder(side), name + ".7z"));
        }

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("GET", StringComparison.Ordinal) && r.Contains(".7z", StringComparison.Ordinal));
        // One report of 1 for each archive, with no steps between, because nothing is transferred.
        Assert.Equal([1f, 1f], run.Progress);
        Assert.Equal(world.Versions[2]["bundleres.c"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.c")));
    }

    [Fact]
    public void Closing_the_component_mid_transfer_stops_it_without_a_retry_and_keeps_the_part_for_the_next_run()
    {
        // The first 50,000 bytes of b are random and do not compress, so its archive is far longer
        // than the 8,000 bytes waited for, and the limited rate leaves time to stop it partway.
        world.PublishOneAndTwo(size: 200_000);
        UpdateFolderServer server = world.Serve(rate: 40_000);
        string device = Path.Combine(world.Root, "device");
        using (SceneSide first = Device(device))
        {
            world.InstallOne(first);
            // Built by hand because UpdateWorld.Run keeps stepping until the finish callback,
            // which must not come here.
            var obj = new SceneObject(first.Runtime, "update");
            UpdateHotFix pipeline = obj.AddComponent<UpdateHotFix>();
            pipeline.serverAddr = Url(server, 2);
            int finished = 0;
            pipeline.SetEndHotFixCallBack(() => finished++);
            string part = Path.Combine(UpdateWorld.DeviceFolder(first), "bundleres.b.7z");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // A new FileInfo is made on each pass because an instance caches its length. The time
            // limit turns a stalled transfer into a failed assertion instead of an endless loop.
            while (!(File.Exists(part) && new FileInfo(part).Length > 8_000) && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                first.Step();
                Thread.Sleep(1);
            }

            obj.Destroy();
            first.Step();
            // Lets a write already under way settle before the length is taken. The further steps
            // and the second wait then give a wrongly surviving transfer the chance to grow the
            // file.
            Thread.Sleep(500);
            long kept = new FileInfo(part).Length;
            first.Step(10);
            Thread.Sleep(300);

            Assert.Equal(0, finished);
            // The upper bound proves that the transfer was really cut short and had not just
            // completed.
            Assert.InRange(kept, 8_000, new FileInfo(Path.Combine(world.ServerRoot, "Linux", "res2", "bundleres.b.7z")).Length - 1);
            Assert.Equal(kept, new FileInfo(part).Length);
            Assert.Single(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.b.7z", StringComparison.Ordinal));
        }

        using SceneSide second = Device(device);
        PipelineRun again = UpdateWorld.Run(second, Url(server, 2));

        Assert.Equal(1, again.Finished);
        // The first run started at offset 0, so a request with another offset can only come from
        // the second run.
        Assert.Contains(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.b.7z bytes=", StringComparison.Ordinal) && !r.EndsWith("bytes=0-", StringComparison.Ordinal));
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(second), "bundleres.b")));
    }

    [Fact]
    public void A_second_start_in_the_same_process_fetches_nothing_and_goes_on_at_once()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        Assert.Equal(1, UpdateWorld.Run(side, Url(server, 2)).Finished);
        // Counts requests of every kind, so even asking for the version file again would fail the
        // test.
        int requests = server.Requests.Count;

        PipelineRun again = UpdateWorld.Run(side, Url(server, 2), TimeSpan.FromSeconds(5));

        Assert.Equal(1, again.Finished);
        Assert.Equal(requests, server.Requests.Count);
    }

    [Fact]
    public void A_corrupt_archive_is_one_line_each_time_without_a_call_stack()
    {
        world.PublishOneAndTwo();
        string archive = Path.Combine(world.ServerRoot, "Linux", "res2", "bundleres.b.7z");
        byte[] bytes = File.ReadAllBytes(archive);
        // Overwrites from 8 bytes after the header up to 8 bytes before the end. The header and
        // total length stay right, so the download completes and the fault appears only in
        // unpacking.
        Array.Fill(bytes, (byte)0xA5, LzmaArchive.HeaderSize + 8, bytes.Length - LzmaArchive.HeaderSize - 16);
        File.WriteAllBytes(archive, bytes);
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        string[] all = [.. side.Log.Messages(LogLevel.Debug), .. side.Log.Messages(LogLevel.Info), .. side.Errors];
        // .NET stack trace lines begin with "   at ", and a line feed would mean a message of
        // several lines.
        Assert.DoesNotContain(all, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains('\n', StringComparison.Ordinal));
        Assert.Contains(side.Errors, l => l.StartsWith("bundleres.b: the archive does not unpack (", StringComparison.Ordinal));
    }

    [Fact]
    public void An_archive_too_big_for_the_free_space_is_kept_said_once_and_unpacked_by_the_next_run_without_fetching()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        string device = Path.Combine(world.Root, "device");
        long unpacked = world.Versions[2]["bundleres.b"].Length;
        using (SceneSide first = Device(device))
        {
            world.InstallOne(first);
            // A static hook, so it is put back in the finally block even when an assertion throws;
            // otherwise later unpacking would also see 1,000 free bytes. Bundle b needs 20,000.
            LzmaArchive.FreeSpaceOf = _ => 1000;
            try
            {
                PipelineRun run = UpdateWorld.Run(first, Url(server, 2));
                Assert.Equal(1, run.Finished);
            }
            finally
            {
                LzmaArchive.FreeSpaceOf = null;
            }

            Assert.Single(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.b.7z", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(UpdateWorld.DeviceFolder(first), "bundleres.b.7z")), "the archive is kept");
            // Compares the complete list of errors about b, so a repeated message fails as well.
            Assert.Equal(
                [$"bundleres.b: unpacking needs {unpacked} bytes and 1000 are free; the archive is kept and unpacked at the next start"],
                first.Errors.Where(l => l.StartsWith("bundleres.b", StringComparison.Ordinal)));
            Assert.Equal(1, ResVersionData.Instance.versionData.resVersionCode);
        }

        using SceneSide second = Device(device);
        PipelineRun again = UpdateWorld.Run(second, Url(server, 2));

        Assert.Equal(1, again.Finished);
        Assert.Single(server.Requests, r => r.StartsWith("GET /Linux/res2/bundleres.b.7z", StringComparison.Ordinal));
        Assert.Equal(world.Versions[2]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(second), "bundleres.b")));
        Assert.Equal(2, ResVersionData.Instance.versionData.resVersionCode);
    }

    /// <summary>
    /// InstallOne copies the bundles but gives the table only as a built-in resource, so the first
    /// check is false with every bundle present. Writing the table makes it true, and removing one
    /// listed bundle makes it false again.
    /// </summary>
    [Fact]
    public void All_assets_are_ready_only_with_a_local_table_whose_every_bundle_is_there()
    {
        world.PublishOneAndTwo();
        using SceneSide side = Device();
        world.InstallOne(side);
        UpdateHotFix pipeline = new SceneObject(side.Runtime, "update").AddComponent<UpdateHotFix>();
        string folder = UpdateWorld.DeviceFolder(side);

        Assert.False(pipeline.IsAllAssetsIsReady());
        File.WriteAllText(Path.Combine(folder, ResourcesInfoData.FileName), world.BuiltInTable);
        Assert.True(pipeline.IsAllAssetsIsReady());
        File.Delete(Path.Combine(folder, "bundleres.b"));
        Assert.False(pipeline.IsAllAssetsIsReady());
    }

    private static string Url(UpdateFolderServer server, int code) => server.BaseAddress + "Linux/res" + code + "/";

    /// <summary>
    /// Without a folder the device gets a new one of its own; passing a path lets two sides share
    /// one. The preferences file lies inside it, so the downloading flag outlives the side that set
    /// it.
    /// </summary>
    private SceneSide Device(string? folder = null)
    {
        string device = folder ?? Path.Combine(world.Root, "device-" + Guid.NewGuid().ToString("N"));
        return new SceneSide(withHost: false, withMessages: false, app: _ => AppInfo.UnderFolder(device), preferencesFile: Path.Combine(device, "preferences.json"));
    }
}
