using System.Diagnostics;
using System.Globalization;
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

    [SkippableTheory]
    [InlineData("L", 0, 0, 1920, 1080)]
    [InlineData("R", 1920, 0, 1080, 1920)]
    [InlineData("primary", 0, 0, 1920, 1080)]
    public void The_desktop_wallpaper_covers_the_monitor_it_is_given_and_shows_the_wallpaper_scene(string monitor, int x, int y, int width, int height)
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        AppProcess.Running app = AppProcess.Start(["--wallpaper", "--monitor", monitor, "--no-update", "--data-dir", data], Environment());
        try
        {
            app.WaitForLine("\"sceneName\":\"wallpaper\",\"msgID\":2007");
            Assert.Equal((x, y, width, height), Geometry(FindWindow()));
        }
        finally
        {
            Stop(app);
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void A_monitor_resized_removed_and_added_back_is_followed_without_a_restart()
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        AppProcess.Running app = AppProcess.Start(["--wallpaper", "--monitor", "R", "--no-update", "--data-dir", data], Environment());
        try
        {
            app.WaitForLine("\"sceneName\":\"wallpaper\",\"msgID\":2007");
            string window = FindWindow();

            display.XRandr("--delmonitor", "R");
            display.XRandr("--setmonitor", "R", "1200/318x1920/508+1920+0", "none");
            WithinASecond(window, (1920, 0, 1200, 1920));

            // Gone: the wallpaper covers the monitor that is left; back: it returns to the one it was given.
            display.XRandr("--delmonitor", "R");
            WithinASecond(window, (0, 0, 1920, 1080));
            display.XRandr("--setmonitor", "R", "1080/286x1920/508+1920+0", "none");
            WithinASecond(window, (1920, 0, 1080, 1920));
        }
        finally
        {
            AppRun run = Stop(app);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Equal(1, run.Stdout.Split('\n').Count(l => l.Contains("\"sceneName\":\"wallpaper\",\"msgID\":2007", StringComparison.Ordinal)));
            Directory.Delete(data, recursive: true);
        }
    }

    // A landscape monitor on the output and a portrait one beside it that no output drives.
    private void SideBySide()
    {
        display.Reset();
        display.XRandr("--output", "DUMMY0", "--mode", "1920x1080");
        display.XRandr("--fb", "3000x1920");
        display.XRandr("--setmonitor", "L", "1920/508x1080/286+0+0", "DUMMY0");
        display.XRandr("--setmonitor", "R", "1080/286x1920/508+1920+0", "none");
    }

    private void WithinASecond(string window, (int, int, int, int) expected)
    {
        var watch = Stopwatch.StartNew();
        (int, int, int, int) seen;
        while ((seen = Geometry(window)) != expected && watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            Thread.Sleep(50);
        }

        Assert.Equal(expected, seen);
    }

    private string FindWindow()
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            string found = display.Run("xdotool", "search", "--name", "^Wallmate$").Trim();
            if (found.Length > 0)
            {
                return found.Split('\n')[^1];
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the program's window never appeared");
    }

    private (int X, int Y, int Width, int Height) Geometry(string window)
    {
        string info = display.Run("xwininfo", "-id", window);
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Read("Absolute upper-left X"), Read("Absolute upper-left Y"), Read("Width"), Read("Height"));
    }

    private static AppRun Stop(AppProcess.Running app)
    {
        using (var kill = Process.Start("kill", ["-TERM", app.ProcessId.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        return app.Finish();
    }

    private Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = display.Name };
}
