/*
 * Starts a headless program on a fresh data folder, waits until its output says that it takes
 * requests, then runs a second one on the same folder and checks that the second exits with an
 * answer while the first acts on it. Two further tests need no handover: one runs the program
 * twice in turn, the other gives it a bad option. Processes started through App follow the build a
 * subclass picks, while those started through AppProcess do not go through that property. The data
 * folder is deleted last, once the processes using it have ended.
 */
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
            // The second start has to come after this line; if it came earlier, it could find
            // nobody to hand its request to.
            first.WaitForLine("hands its request over");
            // The first scene is in place before another is asked for, so the alarmclock line
            // awaited further down is the result of the request.
            first.WaitForLine("host received: {\"sceneName\":\"gamespace\",\"msgID\":2007}");

            AppRun second = App.Run(["--headless", "--no-update", "--data-dir", data, "--scene", "alarmclock", "--add-alarm", "06:45,weekdays"], Alone);

            Assert.True(second.ExitCode == 0, second.ToString());
            string line = Assert.Single(second.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The answer shows the request as it was understood: "weekdays" is spelled out as five
            // days, and the alarm comes before the scene although --scene stands first on the
            // command line.
            Assert.Contains("Wallmate already runs with this data folder; it took: alarm 1 set for 06:45 mon+tue+wed+thu+fri, scene alarmclock", line, StringComparison.Ordinal);
            first.WaitForLine("host received: {\"sceneName\":\"alarmclock\",\"msgID\":2007}");
            // Read while the first program still runs, and just before it is killed, so the alarm
            // must reach the disk when it is taken and not at a clean exit.
            Assert.Contains("\"time\": \"06:45\"", File.ReadAllText(Path.Combine(data, "host", "alarms.json")), StringComparison.Ordinal);
        }
        finally
        {
            first.KillNow();
        }

        // Killed: its socket stays behind, and the next start takes it over and runs.
        Assert.True(File.Exists(Path.Combine(data, "host", "instance.sock")));
        // The frame limit lets this run end by itself, which it must, as nothing here stops it.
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
            // With no scene, alarm or other request among the options, what is handed over is a
            // wish to see the panel.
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
    public void A_second_start_s_impossible_wallpaper_gets_the_panel_s_notice_and_says_so()
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        string data = Directory.CreateTempSubdirectory("wallmate-second-").FullName;
        AppProcess.Running first = AppProcess.Start(["--headless", "--no-update", "--data-dir", data], Alone);
        // Tells the finally block whether the first program is already stopped. Its error output
        // comes from Stop, so a kill is left for the case where a wait or an assertion throws
        // before that.
        bool stopped = false;
        try
        {
            first.WaitForLine("hands its request over");
            first.WaitForLine("host received: {\"sceneName\":\"gamespace\",\"msgID\":2007}");

            AppRun second = AppProcess.Run(["--wallpaper", "--data-dir", data], Alone);

            // A request that cannot be met still counts as handed over: the second start exits
            // with 0, and the refusal is in its answer and in the notice of the first.
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.EndsWith("it took: desktop wallpaper is not possible here: no window", second.Stdout.Trim(), StringComparison.Ordinal);
            AppRun ended = first.Stop();
            stopped = true;
            Assert.Contains("[ERROR] host notice: Desktop wallpaper is not possible here: no window", ended.Stderr, StringComparison.Ordinal);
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

    [SkippableFact]
    public void The_first_start_tells_once_how_the_panel_opens()
    {
        string data = Directory.CreateTempSubdirectory("wallmate-first-").FullName;
        const string Hint = "host notice: Tab or a right-click opens the panel";
        // The hint is compared as English text, so the language is pinned. LC_ALL and LC_MESSAGES
        // take precedence over LANG and are therefore set to null.
        var english = new Dictionary<string, string?>(Alone) { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };
        // Both passes use the same data folder: the first expects the hint once, the second not at
        // all, so the first run has to leave a record that outlives it.
        foreach (bool first in new[] { true, false })
        {
            AppProcess.Running run = AppProcess.Start(["--headless", "--no-update", "--data-dir", data], english);
            run.WaitForLine("host received: {\"sceneName\":\"gamespace\",\"msgID\":2007}");
            AppRun stopped = run.Stop();
            Assert.True(stopped.ExitCode == 0, stopped.ToString());
            Assert.Equal(first ? 1 : 0, stopped.Stdout.Split('\n').Count(l => l.Contains(Hint, StringComparison.Ordinal)));
        }

        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The hour 25 is out of range, so the run ends with code 2, explains the option on standard
    /// error and prints nothing on standard output.
    /// </summary>
    [Fact]
    public void A_bad_alarm_is_a_bad_option()
    {
        AppRun run = App.Run(["--headless", "--add-alarm", "25:00"], Alone);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--add-alarm takes HH:MM[,DAYS]", run.Stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Stdout.Trim());
    }
}
