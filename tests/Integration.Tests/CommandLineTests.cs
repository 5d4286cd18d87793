/*
 * Runs the program as a child process and checks its exit code, output and log for good and bad
 * command lines. Run returns once the program has ended by itself, while Start returns a running
 * program that the signal test waits on and then stops. Runs that need a data folder get a new
 * one, deleted once the assertions have passed.
 */
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Mapping both variables to null keeps the display of a developer's own desktop out of these
    /// runs.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Headless_runs_its_frames_without_any_display_and_logs_to_the_data_folder()
    {
        string data = Directory.CreateTempSubdirectory("wallmate-app-").FullName;

        AppRun run = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Wallmate stopped after 10 frames", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("Wallmate stopped after 10 frames", File.ReadAllText(Path.Combine(data, "wallmate.log")), StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void A_polite_kill_stops_the_run_cleanly_and_the_host_keeps_what_it_was_sent()
    {
        Skip.If(OperatingSystem.IsWindows(), "needs POSIX signals");
        string data = Directory.CreateTempSubdirectory("wallmate-signal-").FullName;
        // With no --frames the run has no end of its own, so the stop below is what ends it.
        AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", data], NoDisplay);
        // Waiting for this line makes sure the host has been sent its message before the signal
        // comes.
        app.WaitForLine("host received: {\"msgID\":2000}");

        AppRun run = app.Stop();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("SIGTERM received: stopping", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("Wallmate stopped after", run.Stdout, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x100")]
    [InlineData("--size", "axb")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--wallpaper")]
    [InlineData("--data-dir")]
    [InlineData("stray")]
    [InlineData("--host")]
    [InlineData("--host", "socket")]
    [InlineData("--host", "udp:127.0.0.1:5000")]
    [InlineData("--host", "tcp:0.0.0.0:5000")]
    [InlineData("--host", "tcp:192.168.1.20:5000")]
    [InlineData("--host", "tcp:example.com:5000")]
    [InlineData("--host", "tcp:127.0.0.1")]
    [InlineData("--host", "tcp:127.0.0.1:65536")]
    [InlineData("--wallpaper-picture", "picture.gif")]
    [InlineData("--wallpaper-picture", "/nonexistent/wallmate-picture.png")]
    [InlineData("--wallpaper-picture")]
    [InlineData("--scene")]
    [InlineData("--scene", "game space")]
    [InlineData("--scene", "../boot")]
    [InlineData("--host", "tcp:127.0.0.1:0", "--scene", "boot")]
    public void A_bad_command_line_exits_2_with_a_one_line_reason(params string[] args)
    {
        AppRun run = AppProcess.Run(args, NoDisplay);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Dropping empty entries ignores the final line break, which would otherwise count as a
        // second, empty line.
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(run.Stdout);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        AppRun run = AppProcess.Run(["--help"], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--size", "--host", "--scene" })
        {
            Assert.Contains(option, run.Stdout, StringComparison.Ordinal);
        }
    }
}
