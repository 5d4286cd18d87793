/*
 * Drives the program on an X display whose monitor the tests set up themselves, and reads the
 * window back with the usual X tools. The display is shared by the tests of the class, so each
 * begins with Reset and its own mode, and each has its own data folder. Keep writes the remembered
 * window before the program starts. Since the window manager acts in its own time, TopPanel, Frame
 * and Settled poll until the expected state appears or Patience runs out.
 */
using System.Diagnostics;
using System.Globalization;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// The window's own size and place across desktop mode and the scenes that turn it, and the wallpaper on a monitor
/// that turns, on Xorg's dummy driver with openbox.
/// </summary>
public sealed class WindowShapeTests(DummyDisplay display) : IClassFixture<DummyDisplay>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-window-shape-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    // Started in desktop mode the way a login starts it, by the option or by the mode kept from the last run; the
    // window kept from then is put inside the work area, which a panel of 60 pixels at the top makes smaller.
    [SkippableTheory]
    [InlineData(true, 100, 30, 1200, 540, 100, 80, 1200, 540)]
    [InlineData(false, 300, 200, 1800, 1400, 247, 131, 1800, 1400)]
    public async Task Leaving_desktop_mode_after_a_start_in_it_gives_the_window_its_remembered_size_inside_the_work_area(
        bool byOption, int x, int y, int width, int height, int expectedX, int expectedY, int expectedWidth, int expectedHeight)
    {
        Skip.If(display.Name is null, display.Missing);
        using TrayHost? tray = TrayHost.TryStart(out string reason);
        Skip.If(tray is null, reason);
        display.Reset();
        display.XRandr("--output", "DUMMY0", "--mode", "2048x1536");
        display.XRandr("--fb", "2048x1536");
        using Process panel = TopPanel(60);
        // Must come before the start. The desktop mode is either kept here or asked for with
        // --wallpaper below, never both, so each way is tested by itself.
        Keep(x, y, width, height, desktopWallpaper: !byOption);

        AppProcess.Running app = AppProcess.Start([.. byOption ? new[] { "--wallpaper" } : [], "--no-update", "--data-dir", data], Environment(tray.Address));
        try
        {
            app.WaitForLine("\"sceneName\":\"wallpaper\",\"msgID\":2007");
            string window = display.WaitForWindow("xdotool", "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
            // As the wallpaper the window covers the whole monitor, the panel's 60 rows included.
            Assert.Equal((0, 0, 2048, 1536), Geometry(window));

            (_, string service) = await Task.Run(() => tray.NextRegistration(Patience));
            // The entry is found by its English label, which is why Environment fixes the
            // language. Single throws when there is no such entry or more than one.
            await tray.ClickAsync(service, (await tray.MenuAsync(service)).Single(i => i.Label == "Desktop wallpaper").Id);

            app.WaitForLine("\"sceneName\":\"gamespace\",\"msgID\":2007");
            (int X, int Y, int Width, int Height) expected = (expectedX, expectedY, expectedWidth, expectedHeight);
            // In the first case the kept y of 30 lies under the panel, and the window comes down
            // to 80: 60 for the panel and 20 for the title bar. In the second the window moves up
            // and left to fit: 131 + 1400 = 1531 leaves 5 rows of 1536 for the bottom edge, and
            // 247 + 1800 = 2047 leaves 1 column of 2048 for the right one.
            Assert.Equal(expected, Settled(window, expected));
            (int Left, int Right, int Top, int Bottom) frame = Frame(window);
            (int areaX, int areaY, int areaWidth, int areaHeight) = WorkArea();
            // The geometry is that of the window without its frame, so the frame is added on each
            // side before comparing with the work area.
            Assert.True(
                expected.X - frame.Left >= areaX && expected.Y - frame.Top >= areaY
                && expected.X + expected.Width + frame.Right <= areaX + areaWidth && expected.Y + expected.Height + frame.Bottom <= areaY + areaHeight,
                $"window {expected} with frame {frame} is not inside the work area {(areaX, areaY, areaWidth, areaHeight)}");
        }
        finally
        {
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
            panel.Kill();
        }
    }

    [SkippableFact]
    public void A_window_turned_by_a_portrait_scene_on_a_short_monitor_comes_back_as_large_and_where_it_was()
    {
        Skip.If(display.Name is null, display.Missing);
        display.Reset();
        display.XRandr("--output", "DUMMY0", "--mode", "1280x720");
        display.XRandr("--fb", "1280x720");
        Keep(40, 60, 1200, 540, desktopWallpaper: false);
        Dictionary<string, string?> environment = Environment(null);

        AppProcess.Running app = AppProcess.Start(["--no-update", "--data-dir", data], environment);
        try
        {
            app.WaitForLine("\"sceneName\":\"gamespace\",\"msgID\":2007");
            string window = display.WaitForWindow("xdotool", "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
            Assert.Equal((40, 60, 1200, 540), Settled(window, (40, 60, 1200, 540)));

            // The alarm clock turns the window portrait, shrunk whole to the monitor's height, title bar included.
            Assert.True(AppProcess.Run(["--scene", "alarmclock", "--no-update", "--data-dir", data], environment).ExitCode == 0);
            app.WaitForLine("\"sceneName\":\"alarmclock\",\"msgID\":2007");

            // The second start's request is answered before the turn: the shape is waited for.
            (int Left, int Right, int Top, int Bottom) frame = Frame(window);
            // The turned window would be 540 by 1200, too tall for 720 rows. With a frame of 20
            // above and 5 below, tall is 695 and the width 540 * 695 / 1200 = 312, rounded down.
            // The product has to come first: 540 / 1200 is 0 in whole numbers.
            int tall = 720 - frame.Top - frame.Bottom;
            (int, int, int, int) portrait = (40, frame.Top, 540 * tall / 1200, tall);
            Assert.Equal(portrait, Settled(window, portrait));

            Assert.True(AppProcess.Run(["--scene", "gamespace", "--no-update", "--data-dir", data], environment).ExitCode == 0);
            // All four numbers must return exactly; a size worked back from the shrunk portrait
            // window would be off through rounding.
            Assert.Equal((40, 60, 1200, 540), Settled(window, (40, 60, 1200, 540)));
        }
        finally
        {
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
        }

        // The turned shape must not replace the remembered one. Keep writes no space after the
        // colon, so this text can only match a file the program has written itself.
        Assert.Contains("\"width\": 1200", File.ReadAllText(Path.Combine(data, "host", "host-settings.json")), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_monitor_turned_while_the_wallpaper_runs_frames_it_as_a_fresh_start_on_the_turned_monitor_does()
    {
        Skip.If(display.Name is null, display.Missing);
        display.Reset();
        display.XRandr("--output", "DUMMY0", "--mode", "2048x1536");
        // The screen is made 2048 in both directions, so that the monitor fits before and after it
        // turns.
        display.XRandr("--fb", "2048x2048");
        display.XRandr("--setmonitor", "M", "2048/400x1536/300+0+0", "DUMMY0");
        string[] args = ["--wallpaper", "--monitor", "M", "--no-update", "--data-dir", data];
        const string Framed = "Refresh WallpaperPositionY=";

        AppProcess.Running app = AppProcess.Start(args, Environment(null));
        string turned;
        try
        {
            // The first framing must be in the log before the turn, or the wait for a second one
            // below could be met by the wrong line.
            app.WaitForLine(Framed);
            string window = display.WaitForWindow("xdotool", "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
            // The turn is made by removing the monitor M and defining it again with width and
            // height exchanged, in pixels and in millimetres. The output's own mode stays as it
            // is.
            display.XRandr("--delmonitor", "M");
            display.XRandr("--setmonitor", "M", "1536/300x2048/400+0+0", "none");
            Assert.Equal((0, 0, 1536, 2048), Settled(window, (0, 0, 1536, 2048)));

            // The framing worked out again for the turned monitor.
            string log = Path.Combine(data, "wallmate.log");
            var watch = Stopwatch.StartNew();
            // Runs out quietly after Patience. The comparison at the end then decides, with the
            // last framing there was.
            while (Count(log, Framed) < 2 && watch.Elapsed < Patience)
            {
                Thread.Sleep(100);
            }
        }
        finally
        {
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
            // The last framing in the output is the one for the turned monitor. It is taken here
            // because Stop is what hands over the complete output.
            turned = run.Stdout.Split('\n').Last(l => l.Contains(Framed, StringComparison.Ordinal));
        }

        AppProcess.Running fresh = AppProcess.Start(args, Environment(null));
        string line = fresh.WaitForLine(Framed);
        AppRun second = fresh.Stop();
        Assert.True(second.ExitCode == 0, second.ToString());
        // Compared from the framing text onward, so anything a log line carries before it does not
        // matter.
        Assert.Equal(line[line.IndexOf(Framed, StringComparison.Ordinal)..], turned[turned.IndexOf(Framed, StringComparison.Ordinal)..]);
    }

    private static int Count(string path, string part)
    {
        // The program still has its log open for writing, so the file is opened in a way that
        // allows others to write to it and delete it.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    // The window kept from an earlier run, as the program writes it.
    private void Keep(int x, int y, int width, int height, bool desktopWallpaper)
    {
        Directory.CreateDirectory(Path.Combine(data, "host"));
        // The flag is spelled out because a bool formats as True, which is not JSON. Doubled
        // braces stand for single ones in the interpolated text.
        File.WriteAllText(
            Path.Combine(data, "host", "host-settings.json"),
            string.Create(CultureInfo.InvariantCulture, $"{{\"version\":1,\"lastScene\":\"gamespace\",\"desktopWallpaper\":{(desktopWallpaper ? "true" : "false")},\"window\":{{\"x\":{x},\"y\":{y},\"width\":{width},\"height\":{height}}}}}"));
    }

    // A window that reserves a band at the top of the screen, as a desktop's panel does.
    private Process TopPanel(int height)
    {
        Process panel = display.Start("xmessage", "-geometry", "200x40+0+0", "-title", "wallmate-test-panel", "panel");
        string window = display.WaitForWindow("xdotool", "wallmate-test-panel") ?? throw new TimeoutException("the panel never appeared");
        // Twelve numbers: the widths reserved at left, right, top and bottom, then a start and an
        // end for each side. The top band runs from column 0 to 2047, so it fits a screen 2048
        // wide and has to change with the mode.
        display.Run("xprop", "-id", window, "-f", "_NET_WM_STRUT_PARTIAL", "32c", "-set", "_NET_WM_STRUT_PARTIAL", $"0,0,{height},0,0,0,0,0,0,2047,0,0");
        var watch = Stopwatch.StartNew();
        // The panel is handed back only once the work area begins below it, so a program started
        // afterwards sees the smaller area. The caller has to kill the process.
        while (WorkArea().Y != height)
        {
            Assert.True(watch.Elapsed < Patience, "openbox never took the panel's strut");
            Thread.Sleep(50);
        }

        return panel;
    }

    private (int X, int Y, int Width, int Height) WorkArea()
    {
        // The property lists x, y, width and height for each desktop in turn; the first desktop's
        // four are used. With a panel of 60 on 2048x1536 they are 0, 60, 2048, 1476.
        int[] numbers = Numbers(display.Run("xprop", "-root", "_NET_WORKAREA"));
        return (numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    private (int Left, int Right, int Top, int Bottom) Frame(string window)
    {
        var watch = Stopwatch.StartNew();
        int[] numbers;
        // Asks again while the property is missing or all zeros, as it is for a window without
        // decorations, for instance one that has only just left desktop mode.
        while ((numbers = Numbers(display.Run("xprop", "-id", window, "_NET_FRAME_EXTENTS"))).Length != 4 || numbers.All(n => n == 0))
        {
            Assert.True(watch.Elapsed < Patience, "openbox drew no frame");
            Thread.Sleep(50);
        }

        return (numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    /// <summary>
    /// Turns "_NET_FRAME_EXTENTS(CARDINAL) = 1, 1, 20, 5" into [1, 1, 20, 5]. An answer without an
    /// equals sign, as for a property that is not set, gives an empty list.
    /// </summary>
    private static int[] Numbers(string property) =>
        property.Split('=') is [_, string list] ? [.. list.Split(',').Select(n => int.Parse(n.Trim(), CultureInfo.InvariantCulture))] : [];

    // The window's geometry once it is the expected one, or as it is when the patience runs out.
    private (int X, int Y, int Width, int Height) Settled(string window, (int, int, int, int) expected)
    {
        var watch = Stopwatch.StartNew();
        (int, int, int, int) seen;
        // The last geometry read is returned even when it is not the expected one, so the caller's
        // Assert.Equal shows where the window really was.
        while ((seen = Geometry(window)) != expected && watch.Elapsed < Patience)
        {
            Thread.Sleep(50);
        }

        return seen;
    }

    private (int X, int Y, int Width, int Height) Geometry(string window)
    {
        string info = display.Run("xwininfo", "-id", window);
        // Takes the first line that begins with the label once trimmed, so "Border width" is not
        // mistaken for "Width", and reads the number after the colon.
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Read("Absolute upper-left X"), Read("Absolute upper-left Y"), Read("Width"), Read("Height"));
    }

    /// <summary>
    /// LC_ALL and LC_MESSAGES are null because either would outrank LANG, and the tray test needs
    /// English labels. The configuration folder lies inside the test's data, which keeps the
    /// program away from the user's own.
    /// </summary>
    private Dictionary<string, string?> Environment(string? bus) => new()
    {
        ["DISPLAY"] = display.Name,
        ["DBUS_SESSION_BUS_ADDRESS"] = bus,
        ["LANG"] = "en_US.UTF-8",
        ["LC_ALL"] = null,
        ["LC_MESSAGES"] = null,
        ["XDG_CONFIG_HOME"] = Path.Combine(data, "config"),
    };
}
