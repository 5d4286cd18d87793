using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>A second start naming a monitor, against a program with a window on a display that has RandR monitors.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SecondStartMonitorTests(XDisplay display)
{
    [SkippableFact]
    public void An_unknown_monitor_gets_a_notice_in_the_running_window_and_changes_nothing()
    {
        Skip.If(display.Name is null, display.Missing);
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        string data = Directory.CreateTempSubdirectory("wallmate-second-").FullName;
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent/wallmate-test-system-bus",
            ["LANG"] = "en_US.UTF-8",
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
        };
        string monitors = string.Join(", ", display.Run("xrandr", "--listmonitors").Split('\n').Skip(1).Select(l => l.Trim().Split(' ').LastOrDefault()).Where(n => !string.IsNullOrEmpty(n)));
        AppProcess.Running first = AppProcess.Start(["--no-update", "--size", "360x640", "--data-dir", data], environment);
        bool stopped = false;
        try
        {
            first.WaitForLine("hands its request over");

            AppRun second = AppProcess.Run(["--monitor", "NOWHERE-7", "--data-dir", data], environment);

            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.EndsWith($"it took: --monitor NOWHERE-7: there is no such monitor (there are {monitors}); nothing changed", second.Stdout.Trim(), StringComparison.Ordinal);
            AppRun ended = first.Stop();
            stopped = true;
            Assert.Contains($"[ERROR] host notice: There is no monitor \"NOWHERE-7\" (there are {monitors})", ended.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            if (!stopped)
            {
                first.KillNow();
            }
        }

        Directory.Delete(data, recursive: true);
    }
}
