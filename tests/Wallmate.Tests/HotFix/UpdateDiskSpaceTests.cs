/*
 * Runs updates on a simulated device whose drive has too little room, at three points: before or
 * during a download, when the writes themselves fail, and before unpacking. Each test publishes
 * versions 1 and 2, serves them, installs version 1 on a device from Device, sets the free space
 * through a FreeSpaceOf hook and then runs the pipeline against res2. The checks afterwards are
 * that the finish callback came once and that bundleres.b is reported in a single error. What is
 * left on the device is compared with the files of version 1 or with the archive that should be
 * kept.
 */
using BundleHotFix;
using Wallmate.Tests.Support;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Tests.HotFix;

/// <summary>An update takes of its drive only what leaves the reserve free, and says so when it stops for it.</summary>
public sealed class UpdateDiskSpaceTests : IDisposable
{
    /// <summary>
    /// 64 x 1,048,576 = 67,108,864 bytes, the same amount that the error texts give as 64 MiB.
    /// </summary>
    private const long Reserve = 64L << 20;

    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false, true)] // too little room for the rest from the start: not asked for, the part held is kept
    [InlineData(true, false)] // room at the start, taken by another program during the body: the part goes
    public void A_download_that_would_eat_into_the_reserve_stops_with_one_error_and_no_retry(bool fetched, bool partKept)
    {
        // Random bytes do not compress: the archive is long enough to be looked at again during its body.
        byte[] a = Common.LzmaTests.Sample(20_000);
        world.Publish(1, "1.0.0", new Dictionary<string, byte[]> { ["bundleres.a"] = a, ["bundleres.b"] = UpdateWorld.Bytes(20_000, 1) });
        // 3 << 19 is 1,572,864 bytes, or 1.5 MiB. Bundle a is the same in both versions, so b is
        // the one that has to be downloaded.
        world.Publish(2, "1.0.1", new Dictionary<string, byte[]> { ["bundleres.a"] = a, ["bundleres.b"] = RandomBytes(3 << 19) });
        string archive = Path.Combine(world.ServerRoot, "Linux", "res2", "bundleres.b.7z");
        long length = new FileInfo(archive).Length;
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        string partial = Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b.7z");
        int looks = 0;
        if (fetched)
        {
            // The first look finds room for four archives beyond the reserve and lets the download
            // begin; each later look finds one byte less than the reserve. Interlocked keeps the
            // count right even if the looks come from different threads.
            ArchiveDownload.FreeSpaceOf = _ => Interlocked.Increment(ref looks) == 1 ? Reserve + (4 * length) : Reserve - 1;
        }
        else
        {
            // A part from an earlier start: only the rest has to fit, and it is one byte too many.
            File.WriteAllBytes(partial, File.ReadAllBytes(archive)[..1]);
            // One byte is already held, so length - 1 bytes are still to come. The drive offers
            // one less than that above the reserve: for an archive of 1,000 bytes, 999 are needed
            // and 998 are free.
            ArchiveDownload.FreeSpaceOf = _ => Reserve + (length - 1) - 1;
        }

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        // A retry would ask for the archive's size again, so a single HEAD request shows that
        // there was none.
        Assert.Single(server.Requests, r => r == "HEAD /Linux/res2/bundleres.b.7z");
        // When the rest cannot fit from the start, the HEAD answer is enough to decide and no GET
        // follows.
        Assert.Equal(fetched, server.Requests.Any(r => r.StartsWith("GET /Linux/res2/bundleres.b.7z", StringComparison.Ordinal)));
        string line = Assert.Single(side.Errors, l => l.StartsWith("bundleres.b:", StringComparison.Ordinal));
        Assert.Contains("the update stops for want of disk space", line, StringComparison.Ordinal);
        Assert.Contains("an update leaves 64 MiB free", line, StringComparison.Ordinal);
        Assert.DoesNotContain(side.Log.Messages(LogLevel.Debug), l => l.Contains("download failed", StringComparison.Ordinal));
        Assert.Equal(partKept, File.Exists(partial));
        // The stopped update must leave the device usable: the old bundle keeps its bytes and the
        // version code stays at 1.
        Assert.Equal(world.Versions[1]["bundleres.b"], File.ReadAllBytes(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b")));
        Assert.Equal(1, ResVersionData.Instance.versionData.resVersionCode);
    }

    /// <summary>
    /// Uses a real 1 MiB drive, which the 1.5 MiB of random bytes cannot fit into. Mounting needs
    /// Linux and root, so the test is skipped elsewhere.
    /// </summary>
    [SkippableFact]
    public void A_drive_that_fills_under_the_download_stops_it_with_one_error_and_no_retry()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a tmpfs needs Linux and root");
        byte[] a = Common.LzmaTests.Sample(20_000);
        world.Publish(1, "1.0.0", new Dictionary<string, byte[]> { ["bundleres.a"] = a, ["bundleres.b"] = UpdateWorld.Bytes(20_000, 1) });
        world.Publish(2, "1.0.1", new Dictionary<string, byte[]> { ["bundleres.a"] = a, ["bundleres.b"] = RandomBytes(3 << 19) });
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        string folder = UpdateWorld.DeviceFolder(side);
        Directory.CreateDirectory(folder);
        (int exit, string output) = Command("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", folder);
        // This stands before the try block, so a mount that failed is not followed by an unmount.
        Skip.If(exit != 0, "cannot mount a tmpfs here: " + output.Trim());
        try
        {
            // The install has to come after the mount, because a mount hides whatever the folder
            // held before. The two bundles of 20,000 bytes fit easily into 1 MiB.
            world.InstallOne(side);

            // Another program takes the room after the look: the drive is found full by the writes themselves.
            ArchiveDownload.FreeSpaceOf = _ => long.MaxValue / 4;
            PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

            Assert.Equal(1, run.Finished);
            Assert.Single(server.Requests, r => r == "HEAD /Linux/res2/bundleres.b.7z");
            string line = Assert.Single(side.Errors, l => l.StartsWith("bundleres.b:", StringComparison.Ordinal));
            Assert.Contains("the update stops for want of disk space", line, StringComparison.Ordinal);
            Assert.Contains("is full", line, StringComparison.Ordinal);
            Assert.Equal(world.Versions[1]["bundleres.b"], File.ReadAllBytes(Path.Combine(folder, "bundleres.b")));
        }
        finally
        {
            // The unmount runs before the world is disposed, since a folder that is still a mount
            // point cannot be deleted.
            _ = Command("umount", folder);
        }
    }

    [Fact]
    public void An_archive_that_would_unpack_into_the_reserve_is_kept_for_a_start_with_room()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        using SceneSide side = Device();
        world.InstallOne(side);
        long unpacked = world.Versions[2]["bundleres.b"].Length;
        // Version 2 of b unpacks to 20,000 bytes, so the hook reports 67,108,864 + 20,000 - 1 =
        // 67,128,863 free bytes, one too few. The hook belongs to the unpacking step, so the
        // archive is already on the device when it answers.
        LzmaArchive.FreeSpaceOf = _ => Reserve + unpacked - 1;

        PipelineRun run = UpdateWorld.Run(side, Url(server, 2));

        Assert.Equal(1, run.Finished);
        Assert.True(File.Exists(Path.Combine(UpdateWorld.DeviceFolder(side), "bundleres.b.7z")), "the archive is kept");
        // Bundle c changes in version 2 as well, so the errors are narrowed to b before the whole
        // text is compared.
        Assert.Equal(
            [$"bundleres.b: unpacking needs {unpacked} bytes and {Reserve + unpacked - 1} are free, of which the update leaves {Reserve} free; the archive is kept and unpacked at the next start"],
            side.Errors.Where(l => l.StartsWith("bundleres.b", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so the archive length does not vary
    /// between runs.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        byte[] bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static (int Exit, string Output) Command(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            // Arguments are added one by one and no shell is involved, so a path with spaces
            // reaches the program as one argument.
            start.ArgumentList.Add(arg);
        }

        using System.Diagnostics.Process process = System.Diagnostics.Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static string Url(UpdateFolderServer server, int code) => server.BaseAddress + "Linux/res" + code + "/";

    /// <summary>
    /// Each device gets a new folder under the world's root, which keeps devices apart and lets the
    /// world's clean-up remove them. The preferences file lies inside it too.
    /// </summary>
    private SceneSide Device()
    {
        string device = Path.Combine(world.Root, "device-" + Guid.NewGuid().ToString("N"));
        return new SceneSide(withHost: false, withMessages: false, app: _ => AppInfo.UnderFolder(device), preferencesFile: Path.Combine(device, "preferences.json"));
    }
}
