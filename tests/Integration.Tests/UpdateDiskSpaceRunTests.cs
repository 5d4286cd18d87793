using System.Diagnostics;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The program's update on a small disk of its own (a tmpfs): it leaves the reserve free, and what the user changes afterwards is kept.</summary>
[Collection("update runs")]
public sealed class UpdateDiskSpaceRunTests : IDisposable
{
    private const long Reserve = 64L << 20;

    // No display, and no buses of the machine's: the desktop events are off with one line each.
    private static readonly Dictionary<string, string?> Alone = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = null,
        ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent/wallmate-test-system-bus",
    };

    private readonly UpdateSite site = new();
    private readonly string mountPoint = Directory.CreateTempSubdirectory("wallmate-small-disk-").FullName;
    private bool mounted;

    public void Dispose()
    {
        site.Dispose();
        if (mounted)
        {
            _ = Command("umount", mountPoint);
        }

        Directory.Delete(mountPoint, recursive: true);
    }

    [SkippableFact]
    public void An_update_larger_than_the_free_space_less_the_reserve_stops_with_an_error_and_later_changes_are_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs a tmpfs");
        Skip.IfNot(Environment.UserName == "root", "mounting a tmpfs needs root");
        // The reserve and a few megabytes: less than the program's bundles take.
        (int mountExit, string mountOutput) = Command("mount", "-t", "tmpfs", "-o", "size=68m,mode=0700", "tmpfs", mountPoint);
        Skip.If(mountExit != 0, "cannot mount a tmpfs here: " + mountOutput.Trim());
        mounted = true;
        string data = Path.Combine(mountPoint, "data");
        site.Publish(2, "1.0.1", seed: 1, fillerBytes: 100_000);
        site.Serve();

        AppRun run;
        AppProcess.Running first = AppProcess.Start(["--headless", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], Alone);
        try
        {
            first.WaitForLine("End HotFix", TimeSpan.FromSeconds(60));
            first.WaitForLine("host received: {\"sceneName\":\"gamespace\",\"msgID\":2007}");
            Assert.True(Free() >= Reserve, $"{Free()} bytes are free, less than the reserve");

            AppRun kept = AppProcess.Run(["--headless", "--data-dir", data, "--add-alarm", "09:15"], Alone);
            Assert.Contains("it took: alarm 1 set for 09:15", kept.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("not stored", kept.Stdout, StringComparison.Ordinal);

            // Another program fills the disk: the running one cannot store the next alarm, and the second start hears so.
            string filler = Path.Combine(mountPoint, "filler");
            Fill(filler);
            AppRun lost = AppProcess.Run(["--headless", "--data-dir", data, "--add-alarm", "10:30"], Alone);
            Assert.Contains("alarm 2 set for 10:30 but not stored: ", lost.Stdout, StringComparison.Ordinal);
            Assert.Contains("so a restart loses it", lost.Stdout, StringComparison.Ordinal);
            File.Delete(filler);
        }
        finally
        {
            run = first.Stop();
        }

        // The download stops before a rest that would not leave the reserve, or the unpacking before a bundle that would not.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("[ERROR]", StringComparison.Ordinal)
            && (l.Contains("the update stops for want of disk space", StringComparison.Ordinal) || l.Contains("of which the update leaves 67108864 free", StringComparison.Ordinal)));
        Assert.True(Free() >= Reserve, $"{Free()} bytes are free at the end, less than the reserve");

        string alarms = File.ReadAllText(Path.Combine(data, "host", "alarms.json"));
        Assert.Contains("\"time\": \"09:15\"", alarms, StringComparison.Ordinal);
    }

    private long Free() => new DriveInfo(mountPoint).AvailableFreeSpace;

    private static void Fill(string file)
    {
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        byte[] block = new byte[1 << 20];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full, to the last block.
        }

        byte[] small = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(small);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full, to the last page.
        }
    }

    private static (int Exit, string Output) Command(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
