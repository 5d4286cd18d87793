/*
 * Runs the program on a dummy X display whose monitors are rearranged with xrandr, and checks
 * where its windows lie, what they show and how runs end. All tests share one display, so each
 * must first set its layout through Reset, SplitOutput or SideBySide. Several then hand a command
 * line and a callback to WhileRunning, which waits for a ready line and stops the program
 * afterwards. Window positions come from Geometry, and since the program follows changes with a
 * delay, WithinASecond, WaitForWindows and Eventually poll until they match.
 */
using System.Diagnostics;
using System.Globalization;
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The program under monitor layouts that RandR allows, on Xorg's dummy driver with openbox.</summary>
public sealed class MonitorLayoutTests(DummyDisplay display) : IClassFixture<DummyDisplay>
{
    private const string WallpaperShown = "\"sceneName\":\"wallpaper\",\"msgID\":2007";

    [SkippableFact]
    public void One_output_split_into_two_monitors_runs_and_stops_normally()
    {
        Skip.If(display.Name is null, display.Missing);
        SplitOutput();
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
        SplitOutput();
        // The split is made while the output is on; switching it off then leaves the display with
        // no output to draw on.
        display.XRandr("--output", "DUMMY0", "--off");
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        try
        {
            AppRun run = AppProcess.Run(["--frames", "30", "--no-update", "--data-dir", data], Environment());

            // A crash inside the window system ends with a signal (exit 139), not with the program's own code.
            Assert.True(run.ExitCode == 1, run.ToString());
            // Both streams are searched together and a single line must hold both phrases, so a
            // repeated or split message fails. Raw GLFW text is ruled out separately.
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

    /// <summary>
    /// With L at (0, 0) and R at (1920, 0), the primary case must give the same area as L.
    /// </summary>
    [SkippableTheory]
    [InlineData("L", 0, 0, 1920, 1080)]
    [InlineData("R", 1920, 0, 1080, 1920)]
    [InlineData("primary", 0, 0, 1920, 1080)]
    public void The_desktop_wallpaper_covers_the_monitor_it_is_given_and_shows_the_wallpaper_scene(string monitor, int x, int y, int width, int height)
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        WhileRunning(["--wallpaper", "--monitor", monitor], WallpaperShown, _ => Assert.Equal((x, y, width, height), Geometry(FindWindow())));
    }

    [SkippableFact]
    public void A_monitor_that_is_not_there_is_one_line_and_the_wallpaper_moves_to_it_when_it_comes()
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        AppRun run = WhileRunning(["--wallpaper", "--monitor", "LATER"], WallpaperShown, _ =>
        {
            string window = FindWindow();
            Assert.Equal((0, 0, 1920, 1080), Geometry(window));

            // The geometry reads width px/mm x height px/mm + x + y, and none ties the monitor to
            // no output. Ending at 1920 + 800 across and 1300 + 600 down, it still fits the
            // 3000x1920 framebuffer.
            display.XRandr("--setmonitor", "LATER", "800/212x600/159+1920+1300", "none");
            WithinASecond(window, (1920, 1300, 800, 600));
        });

        // Exactly one line, so the message must not repeat while the monitor is missing.
        Assert.Single((run.Stdout + run.Stderr).Split('\n'), l => l.Contains("[ERROR] --monitor LATER: there is no such monitor (there are L, R); covering L until it appears", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_monitor_resized_removed_and_added_back_is_followed_without_a_restart()
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        AppRun run = WhileRunning(["--wallpaper", "--monitor", "R"], WallpaperShown, _ =>
        {
            string window = FindWindow();

            // A resize is done as a removal and a new definition under the same name. The program
            // may see the moment in between, so only where the window ends up is checked.
            display.XRandr("--delmonitor", "R");
            display.XRandr("--setmonitor", "R", "1200/318x1920/508+1920+0", "none");
            WithinASecond(window, (1920, 0, 1200, 1920));

            // Gone: the wallpaper covers the monitor that is left; back: it returns to the one it was given.
            display.XRandr("--delmonitor", "R");
            WithinASecond(window, (0, 0, 1920, 1080));
            display.XRandr("--setmonitor", "R", "1080/286x1920/508+1920+0", "none");
            WithinASecond(window, (1920, 0, 1080, 1920));
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        // The scene line appears once, which shows that the same run followed the changes without
        // loading the scene again.
        Assert.Equal(1, run.Stdout.Split('\n').Count(l => l.Contains(WallpaperShown, StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void A_second_start_s_monitor_moves_the_wallpaper_there_and_an_unknown_one_leaves_it()
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        WhileRunning(["--wallpaper", "--monitor", "R"], WallpaperShown, data =>
        {
            string window = FindWindow();
            Eventually(() => Geometry(window) == (1920, 0, 1080, 1920), () => "the wallpaper never covered R");

            // Started on the data folder of a running program, this one passes its monitor on,
            // prints the answer and exits. It is given no frame limit and must still end.
            AppRun moved = AppProcess.Run(["--monitor", "L", "--data-dir", data], Environment());
            Assert.True(moved.ExitCode == 0, moved.ToString());
            Assert.EndsWith("it took: monitor L", moved.Stdout.Trim(), StringComparison.Ordinal);
            Eventually(() => Geometry(window) == (0, 0, 1920, 1080), () => "the wallpaper never moved to L: " + Geometry(window));

            AppRun unknown = AppProcess.Run(["--monitor", "NOWHERE", "--data-dir", data], Environment());
            Assert.EndsWith("it took: --monitor NOWHERE: there is no such monitor (there are L, R); nothing changed", unknown.Stdout.Trim(), StringComparison.Ordinal);
            // Nothing should happen, so there is nothing to wait for; the pause gives a wrong move
            // time to show.
            Thread.Sleep(500);
            Assert.Equal((0, 0, 1920, 1080), Geometry(window));
        });
    }

    [SkippableFact]
    public void By_default_every_monitor_gets_the_wallpaper_framed_for_its_own_size_and_one_removed_and_added_back_is_followed()
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        // Waiting for R's line makes sure that the second program has been started before windows
        // are counted.
        AppRun run = WhileRunning(["--wallpaper"], "desktop wallpaper on monitor R: drawn by process", data =>
        {
            (int, int, int, int) landscape = (0, 0, 1920, 1080), portrait = (1920, 0, 1080, 1920);
            WaitForWindows([landscape, portrait], TimeSpan.FromSeconds(20));

            // The portrait monitor's program keeps its own data, and the framing for its shape is kept there.
            Assert.True(File.Exists(Path.Combine(data, "host", "monitors", "R", "wallmate.log")));

            display.XRandr("--delmonitor", "R");
            WaitForWindows([landscape], TimeSpan.FromSeconds(2));
            display.XRandr("--setmonitor", "R", "1080/286x1920/508+1920+0", "none");
            WaitForWindows([landscape, portrait], TimeSpan.FromSeconds(10));
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("desktop wallpaper on monitor R: its program stopped", run.Stdout, StringComparison.Ordinal);
        // This search leaves out --onlyvisible, so a hidden window left behind would fail it too.
        Assert.Empty(display.Run("xdotool", "search", "--name", "^Wallmate$").Trim());
    }

    [SkippableFact]
    public void Every_monitor_shows_the_picture_the_user_chose_behind_one_tray_icon_and_a_monitor_s_program_that_dies_comes_back()
    {
        Skip.If(display.Name is null, display.Missing);
        using TrayHost? tray = TrayHost.TryStart(out string reason);
        Skip.If(tray is null, reason);
        Skip.If(XDisplay.FindOnPath("import") is null, "ImageMagick's import is not installed (apt-get install imagemagick)");
        SideBySide();
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;

        // A picture chosen in an earlier run: the host's own copy, named in its settings.
        string hostFolder = Path.Combine(data, "host");
        Directory.CreateDirectory(hostFolder);
        var magenta = new Color32(230, 20, 210);
        var picture = new Image(64, 64);
        for (int i = 0; i < picture.Width * picture.Height; i++)
        {
            (picture.Pixels[i * 4], picture.Pixels[(i * 4) + 1], picture.Pixels[(i * 4) + 2], picture.Pixels[(i * 4) + 3]) = (magenta.R, magenta.G, magenta.B, 255);
        }

        string chosen = Path.Combine(hostFolder, "wallpaper-picture.png");
        File.WriteAllBytes(chosen, ImageCodec.EncodePng(picture));
        File.WriteAllText(Path.Combine(hostFolder, "host-settings.json"), "{\"version\":1,\"wallpaperPicture\":\"" + chosen + "\"}");

        Dictionary<string, string?> environment = Environment();
        // Points the program at the test's own session bus, where TrayHost receives the icon's
        // registration.
        environment["DBUS_SESSION_BUS_ADDRESS"] = tray.Address;
        AppProcess.Running app = AppProcess.Start(["--wallpaper", "--no-update", "--data-dir", data], environment);
        try
        {
            app.WaitForLine("desktop wallpaper on monitor R: drawn by process");
            (int, int, int, int) landscape = (0, 0, 1920, 1080), portrait = (1920, 0, 1080, 1920);
            WaitForWindows([landscape, portrait], TimeSpan.FromSeconds(20));
            string childLog = Path.Combine(hostFolder, "monitors", "R", "wallmate.log");
            Eventually(() => File.Exists(childLog) && File.ReadAllText(childLog).Contains("设置壁纸背景 data", StringComparison.Ordinal), () => "the portrait monitor's program never got the picture");
            // The portrait monitor's corners, away from the character, are the chosen picture (once it has faded in; the desktop bar is at the top right).
            string shot = Path.Combine(data, "portrait.png");
            string seen = string.Empty;
            Eventually(
                () =>
                {
                    // Cuts the area of R out of the root window; +repage drops the crop's offset,
                    // so pixel (0, 0) is R's top left corner.
                    display.Run("import", "-window", "root", "-crop", "1080x1920+1920+0", "+repage", shot);
                    Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
                    Color32[] corners = [.. new[] { (10, 10), (image.Width - 11, 200), (10, image.Height - 11), (image.Width - 11, image.Height - 11) }.Select(p => image.GetPixel(p.Item1, p.Item2))];
                    seen = string.Join(", ", corners);
                    return corners.All(c => Math.Abs(c.R - magenta.R) + Math.Abs(c.G - magenta.G) + Math.Abs(c.B - magenta.B) < 30);
                },
                () => "the portrait monitor's corners are not the chosen picture: " + seen);

            // One icon in the tray for the program, whatever the monitors.
            _ = tray.NextRegistration(TimeSpan.FromSeconds(30));
            Assert.Throws<TimeoutException>(() => tray.NextRegistration(TimeSpan.FromSeconds(3)));

            // A monitor's program that dies is started again, without a change of monitors.
            int child = int.Parse(app.WaitForLine("desktop wallpaper on monitor R: drawn by process").Split("drawn by process ")[1].Split(',')[0], CultureInfo.InvariantCulture);
            // KILL cannot be caught, so the process gets no chance to clean up; its exit code is
            // 128 + 9 = 137, as in the line awaited below.
            using (var kill = Process.Start("kill", ["-KILL", child.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            string log = Path.Combine(data, "wallmate.log");
            Eventually(() => File.ReadAllText(log).Contains("desktop wallpaper on monitor R: its program ended on its own (exit code 137); starting it again", StringComparison.Ordinal), () => "no line about the restart in " + log);
            WaitForWindows([landscape, portrait], TimeSpan.FromSeconds(20));

            // Only the program that started them keeps the user's choices.
            Assert.False(File.Exists(Path.Combine(hostFolder, "monitors", "R", "host", "host-settings.json")));
        }
        finally
        {
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void A_monitor_s_own_program_starts_once_the_update_is_over_and_loads_the_bundles_it_installed()
    {
        Skip.If(display.Name is null, display.Missing);
        SideBySide();
        // The update is published and served before the program starts. The command line below
        // leaves out --no-update, which WhileRunning would add, so this test starts and stops the
        // program itself.
        using var site = new UpdateSite();
        site.Publish(2, "1.0.1", seed: 1, fillerBytes: 100_000);
        site.Serve();
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        string installed = Path.Combine(data, "Data", "ServerExtensionData");
        AppProcess.Running app = AppProcess.Start(["--wallpaper", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], Environment());
        try
        {
            app.WaitForLine("desktop wallpaper on monitor R: drawn by process", TimeSpan.FromSeconds(60));
            string childLog = Path.Combine(data, "host", "monitors", "R", "wallmate.log");
            // The second program must be told the first one's folder, so a single set of installed
            // bundles serves both monitors.
            Eventually(
                () => File.Exists(childLog) && File.ReadAllText(childLog).Contains($"\"msgID\":1013,\"bundlePath\":\"{installed}\"", StringComparison.Ordinal),
                () => "the portrait monitor's program never named the installed bundles");
            Assert.False(Directory.Exists(Path.Combine(data, "host", "monitors", "R", "Data", "ServerExtensionData")), "the monitor's program has bundles of its own");
        }
        finally
        {
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
            // Text positions stand for order: the end of the update must be found, so not -1, and
            // come before the first line about R's program.
            int updated = run.Stdout.IndexOf("End HotFix", StringComparison.Ordinal);
            Assert.True(updated >= 0 && updated < run.Stdout.IndexOf("desktop wallpaper on monitor R: drawn by process", StringComparison.Ordinal), "the monitor's program started before the update was over");
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Checks the condition every 100 ms for up to 30 seconds. The failure text is built on each
    /// failed pass and not only at the end, so it must be cheap and free of side effects; it then
    /// describes the latest state. An exception from the condition ends the test at once.
    /// </summary>
    private static void Eventually(Func<bool> condition, Func<string> failure)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), failure());
            Thread.Sleep(100);
        }
    }

    [SkippableTheory]
    [InlineData("gamespace", true)]
    [InlineData("alarmclock", false)]
    public void The_first_frame_already_has_the_first_scenes_shape(string sceneName, bool landscape)
    {
        Skip.If(display.Name is null, display.Missing);
        display.Reset();
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        string shot = Path.Combine(data, "first.png");

        // One frame only, so the screenshot can show no later correction of the window's shape.
        AppRun run = AppProcess.Run(["--scene", sceneName, "--frames", "1", "--screenshot", shot, "--no-update", "--data-dir", data], Environment());

        Assert.True(run.ExitCode == 0, run.ToString());
        (int width, int height) = PngSize(shot);
        Assert.True(landscape ? width > height : height > width, $"{sceneName}: first frame {width}x{height}");
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void A_portrait_window_as_tall_as_the_monitor_fits_its_work_area_title_bar_included()
    {
        Skip.If(display.Name is null, display.Missing);
        display.Reset();
        WhileRunning(["--scene", "wallpaper"], WallpaperShown, _ =>
        {
            string window = FindWindow();
            (int Left, int Right, int Top, int Bottom) frame = (0, 0, 0, 0);
            var watch = Stopwatch.StartNew();
            // The window manager may set the frame's size some time after the window appears, so
            // it is asked for until it is not zero.
            while (frame == (0, 0, 0, 0) && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                // xprop prints the four values after an equals sign: "= 1, 1, 20, 5" becomes left
                // 1, right 1, top 20, bottom 5. Text without an equals sign gives an empty array,
                // which leaves the frame at zero and the loop running.
                string[] numbers = display.Run("xprop", "-id", window, "_NET_FRAME_EXTENTS").Split('=') is [_, string list] ? list.Split(',') : [];
                frame = numbers.Length == 4 ? (Int(numbers[0]), Int(numbers[1]), Int(numbers[2]), Int(numbers[3])) : frame;
                Thread.Sleep(50);
            }

            Assert.True(frame.Top > 0, "openbox drew no title bar");
            watch.Restart();
            (int X, int Y, int Width, int Height) at;
            while (!Inside(at = Geometry(window), frame) && watch.Elapsed < TimeSpan.FromSeconds(3))
            {
                Thread.Sleep(50);
            }

            Assert.True(Inside(at, frame), $"window {at} with frame {frame} is not within 1920x1200");
            // Fitting is not enough: the window must stay nearly as tall as the monitor without
            // becoming a sliver. At 1150 high it must be wider than 383.
            Assert.True(at.Height > 1100 && at.Height < at.Width * 3, $"window {at}");
        });

        // Geometry gives the area inside the frame, so the frame is added on each side. With 20
        // above and 5 below, a window at y 20 may be 1175 high: 20 + 1175 + 5 = 1200.
        static bool Inside((int X, int Y, int Width, int Height) at, (int Left, int Right, int Top, int Bottom) frame) =>
            at.Y - frame.Top >= 0 && at.Y + at.Height + frame.Bottom <= 1200 && at.X - frame.Left >= 0 && at.X + at.Width + frame.Right <= 1920;
    }

    private static int Int(string text) => int.Parse(text.Trim(), CultureInfo.InvariantCulture);

    private static (int Width, int Height) PngSize(string path)
    {
        // In a PNG the width is at bytes 16 to 19 and the height at 20 to 23, after 8 signature
        // bytes and the header chunk's length and type, high byte first. 00 00 03 20 is 3 * 256 +
        // 32 = 800.
        byte[] header = File.ReadAllBytes(path)[16..24];
        return ((header[0] << 24) | (header[1] << 16) | (header[2] << 8) | header[3], (header[4] << 24) | (header[5] << 16) | (header[6] << 8) | header[7]);
    }

    // The program started with its own data folder and no updates, given until it prints a line with `ready`; then
    // `during` runs with the data folder. It is stopped politely at the end, whatever happened, and its run returned.
    private AppRun WhileRunning(string[] args, string ready, Action<string> during)
    {
        string data = Directory.CreateTempSubdirectory("wallmate-monitors-").FullName;
        AppProcess.Running app = AppProcess.Start([.. args, "--no-update", "--data-dir", data], Environment());
        AppRun run;
        try
        {
            app.WaitForLine(ready);
            during(data);
        }
        finally
        {
            // Stop comes before the deletion, as the program uses the folder while it runs. The
            // exit code is left to the caller, who gets the run for that.
            run = app.Stop();
            Directory.Delete(data, recursive: true);
        }

        return run;
    }

    // One output split into two monitors side by side, the right one driven by no output.
    private void SplitOutput()
    {
        display.Reset();
        display.XRandr("--setmonitor", "L", "960/254x1200/317+0+0", "DUMMY0");
        display.XRandr("--setmonitor", "R", "960/254x1200/317+960+0", "none");
    }

    // A landscape monitor on the output and a portrait one beside it that no output drives.
    private void SideBySide()
    {
        display.Reset();
        display.XRandr("--output", "DUMMY0", "--mode", "1920x1080");
        // The framebuffer must hold both monitors: 1920 + 1080 = 3000 wide and 1920 high. This
        // follows the mode change, because xrandr fits the framebuffer to the outputs when it sets
        // a mode.
        display.XRandr("--fb", "3000x1920");
        display.XRandr("--setmonitor", "L", "1920/508x1080/286+0+0", "DUMMY0");
        display.XRandr("--setmonitor", "R", "1080/286x1920/508+1920+0", "none");
    }

    private void WithinASecond(string window, (int, int, int, int) expected)
    {
        var watch = Stopwatch.StartNew();
        (int, int, int, int) seen;
        // Reads at least once and keeps the last reading, so a miss shows where the window was.
        while ((seen = Geometry(window)) != expected && watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            Thread.Sleep(50);
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Waits until the visible windows cover exactly the expected areas. Both sides are sorted, so
    /// order does not matter, but an extra or missing window, or two on one monitor, does.
    /// </summary>
    private void WaitForWindows((int, int, int, int)[] expected, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        string seen = string.Empty;
        while (watch.Elapsed < patience)
        {
            // If xwininfo's text has no line with a label that Geometry wants, First throws
            // InvalidOperationException; such a round is dropped and the search starts over.
            try
            {
                var areas = display.Run("xdotool", "search", "--onlyvisible", "--name", "^Wallmate$").Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(Geometry).Order().ToList();
                seen = string.Join(", ", areas);
                if (areas.SequenceEqual(expected.Order()))
                {
                    return;
                }
            }
            catch (InvalidOperationException)
            {
                // A window went between the search and the look at it.
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"windows {seen}, not {string.Join(", ", expected)}");
    }

    private string FindWindow() => display.WaitForWindow("xdotool", "Wallmate") ?? throw new TimeoutException("the program's window never appeared");

    private (int X, int Y, int Width, int Height) Geometry(string window)
    {
        string info = display.Run("xwininfo", "-id", window);
        // Finds the line that starts with the label and takes the number after the colon:
        // "Absolute upper-left X:  1920" gives 1920. The absolute values are screen coordinates,
        // so they compare directly with the monitor geometry given to xrandr.
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Read("Absolute upper-left X"), Read("Absolute upper-left Y"), Read("Width"), Read("Height"));
    }

    /// <summary>
    /// A new dictionary for each call, so the tray test can add its bus address without affecting
    /// other runs.
    /// </summary>
    private Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = display.Name };
}
