using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>One program per data folder: a second start hands its request over and stops.</summary>
public class SecondStartTests
{
    // No display, and no buses of the machine's: the desktop events are off with one line each.
    private static readonly Dictionary<string, string?> Alone = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = null,
        ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent/wallmate-test-system-bus",
    };

    /// <summary>The build the tests start.</summary>
    private protected virtual AppProgram App => AppProgram.Source;

    [SkippableFact]
    public void A_second_start_hands_scene_and_alarm_to_the_running_program_and_exits_with_one_line()
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        string data = Directory.CreateTempSubdirectory("wallmate-second-").FullName;
        AppProcess.Running first = App.Start(["--headless", "--no-update", "--data-dir", data], Alone);
        try
        {
            first.WaitForLine("hands its request over");
            first.WaitForLine("host received: {\"sceneName\":\"gamespace\",\"msgID\":2007}");

            AppRun second = App.Run(["--headless", "--no-update", "--data-dir", data, "--scene", "alarmclock", "--add-alarm", "06:45,weekdays"], Alone);

            Assert.True(second.ExitCode == 0, second.ToString());
            string line = Assert.Single(second.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Wallmate already runs with this data folder; it took: alarm 1 set for 06:45 mon+tue+wed+thu+fri, scene alarmclock", line, StringComparison.Ordinal);
            first.WaitForLine("host received: {\"sceneName\":\"alarmclock\",\"msgID\":2007}");
            Assert.Contains("\"time\": \"06:45\"", File.ReadAllText(Path.Combine(data, "host", "alarms.json")), StringComparison.Ordinal);
        }
        finally
        {
            first.KillNow();
        }

        // Killed: its socket stays behind, and the next start takes it over and runs.
        Assert.True(File.Exists(Path.Combine(data, "host", "instance.sock")));
        AppRun next = App.Run(["--headless", "--no-update", "--frames", "5", "--data-dir", data], Alone);
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Contains("took over the socket", next.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("already runs", next.Stdout, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void A_second_start_without_a_request_shows_the_panel_of_the_running_one()
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        string data = Directory.CreateTempSubdirectory("wallmate-second-").FullName;
        AppProcess.Running first = App.Start(["--headless", "--no-update", "--data-dir", data], Alone);
        try
        {
            first.WaitForLine("hands its request over");
            AppRun second = App.Run(["--headless", "--data-dir", data], Alone);
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.EndsWith("it took: the panel", second.Stdout.Trim(), StringComparison.Ordinal);
        }
        finally
        {
            first.KillNow();
        }

        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void A_bad_alarm_is_a_bad_option()
    {
        AppRun run = App.Run(["--headless", "--add-alarm", "25:00"], Alone);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--add-alarm takes HH:MM[,DAYS]", run.Stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Stdout.Trim());
    }
}
