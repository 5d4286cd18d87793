using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The program under monitor layouts that RandR allows, on Xorg's dummy driver with openbox.</summary>
public sealed class MonitorLayoutTests(DummyDisplay display) : IClassFixture<DummyDisplay>
{
    [SkippableFact]
    public void One_output_split_into_two_monitors_runs_and_stops_normally()
    {
        Skip.If(display.Name is null, display.Missing);
        display.Reset();
        display.XRandr("--setmonitor", "L", "960/254x1200/317+0+0", "DUMMY0");
        display.XRandr("--setmonitor", "R", "960/254x1200/317+960+0", "none");
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;

        AppRun plain = AppProcess.Run(["--frames", "30", "--no-update", "--data-dir", data], Environment());
        AppRun desktop = AppProcess.Run(["--wallpaper", "--frames", "30", "--no-update", "--data-dir", data], Environment());

        Assert.True(plain.ExitCode == 0, plain.ToString());
        Assert.True(desktop.ExitCode == 0, desktop.ToString());
        Assert.Contains("Wallmate stopped after 30 frames", desktop.Stdout, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void Monitors_that_no_output_drives_end_the_run_with_one_line_instead_of_a_crash()
    {
        Skip.If(display.Name is null, display.Missing);
        display.Reset();
        display.XRandr("--setmonitor", "L", "960/254x1200/317+0+0", "DUMMY0");
        display.XRandr("--setmonitor", "R", "960/254x1200/317+960+0", "none");
        display.XRandr("--output", "DUMMY0", "--off");
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        try
        {
            AppRun run = AppProcess.Run(["--frames", "30", "--no-update", "--data-dir", data], Environment());

            // A crash inside the window system ends with a signal (exit 139), not with the program's own code.
            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Single((run.Stdout + run.Stderr).Split('\n'), line => line.Contains("[ERROR] could not open a window (the X display", StringComparison.Ordinal)
                && line.Contains("has no output switched on", StringComparison.Ordinal));
            Assert.DoesNotContain("GLFW", run.Stdout + run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            display.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    private Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = display.Name };
}
