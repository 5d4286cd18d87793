using System.Diagnostics;
using System.Globalization;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>An alarm that comes due while the program's window is put away, on a desktop with a window manager, a tray and a notification server.</summary>
public sealed class AlarmRingTests(ManagedDisplay managed) : IClassFixture<ManagedDisplay>, IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    // Long enough for the program to start and the window to be put away before the alarm is due.
    private static readonly TimeSpan Lead = TimeSpan.FromSeconds(25);

    private readonly string data = Directory.CreateTempSubdirectory("wallmate-alarm-ring-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableTheory]
    [InlineData(PutAway.HiddenFromTheTray)]
    [InlineData(PutAway.Minimised)]
    [InlineData(PutAway.UnderAFullscreenWindow)]
    public async Task An_alarm_due_while_the_window_is_hidden_brings_it_up_in_front_sounds_at_once_notifies_and_shows_in_the_tray(PutAway putAway)
    {
        Skip.If(managed.Display?.Name is null, managed.Missing);
        XDisplay display = managed.Display;
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null || XDisplay.FindOnPath("xwininfo") is null, "xdotool and xwininfo are not installed (apt-get install xdotool x11-utils)");
        string? wmctrl = XDisplay.FindOnPath("wmctrl");
        Skip.If(putAway == PutAway.UnderAFullscreenWindow && wmctrl is null, "wmctrl is not installed (apt-get install wmctrl)");
        using TrayHost? tray = TrayHost.TryStart(out string reason);
        Skip.If(tray is null, reason);
        await tray.WatchChangesAsync();
        using NotificationServer notices = await NotificationServer.StartAsync(tray.Address);

        DateTime due = SnoozeDueSoon(data);

        AppProcess.Running app = AppProcess.Start(["--no-update", "--scene", "gamespace", "--data-dir", data], ProgramEnvironment(display, tray, data));
        bool finished = false;
        AppProcess.Running? other = null;
        try
        {
            (_, string service) = await Task.Run(() => tray.NextRegistration(Wait));
            string window = display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
            WaitForLog("host received: {\"sceneName\":\"gamespace\"");

            // The display outlives one case: whichever workspace is current now is where the window is.
            long desktop = Cardinal(display, "-root", "_NET_CURRENT_DESKTOP") ?? 0;
            if (putAway == PutAway.UnderAFullscreenWindow)
            {
                // Another program's window goes fullscreen over it and takes the focus.
                other = AppProcess.Start(["--no-update", "--scene", "wallpaper", "--data-dir", Path.Combine(data, "other")], new Dictionary<string, string?>
                {
                    ["DISPLAY"] = display.Name,
                    ["DBUS_SESSION_BUS_ADDRESS"] = null,
                });
                string cover = string.Empty;
                Eventually(() => (cover = display.Run(xdotool!, "search", "--pid", other.ProcessId.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[^1]).Length > 0, "the other program's window");
                Eventually(() => MapState(display, cover) == "IsViewable", "the other program's window to be mapped");

                // Asked again until it holds: a request that reaches the manager before it has taken the window goes by.
                Eventually(
                    () =>
                    {
                        display.Run(wmctrl!, "-i", "-r", cover, "-b", "add,fullscreen");
                        display.Run(wmctrl!, "-i", "-a", cover);
                        Thread.Sleep(200);
                        return TopWindow(display) == long.Parse(cover, CultureInfo.InvariantCulture) && display.Run("xprop", "-id", cover, "_NET_WM_STATE").Contains("FULLSCREEN", StringComparison.Ordinal);
                    },
                    "the fullscreen window on top");
            }
            else
            {
                // Put away from the tray, or minimised past it: the label turns, and a tray host that caches the menu hears of it.
                uint before = await tray.RevisionAsync(service);
                List<(int Id, string Label, int? Toggle, bool Enabled)> menu = await tray.MenuAsync(service);
                if (putAway == PutAway.Minimised)
                {
                    display.Run(xdotool!, "windowminimize", window);
                }
                else
                {
                    await tray.ClickAsync(service, menu.Single(i => i.Label == "Hide window").Id);
                }

                // Signals of the start-up's own changes may still be on their way: the one that counts carries the revision
                // at which the menu shows the new label.
                uint after;
                bool turned;
                do
                {
                    after = uint.Parse(await tray.NextSignalAsync("LayoutUpdated", Wait), CultureInfo.InvariantCulture);
                    turned = (await tray.MenuAsync(service)).Any(i => i.Label == "Show window") && after == await tray.RevisionAsync(service);
                }
                while (!turned);

                Assert.True(after > before, $"revision {after} after {before}");
                Eventually(() => MapState(display, window) == "IsUnMapped", "the window to be put away");

                // The user goes to another workspace meanwhile.
                desktop = desktop == 1 ? 2 : 1;
                display.Run(xdotool!, "set_desktop", desktop.ToString(CultureInfo.InvariantCulture));
                Eventually(() => Cardinal(display, "-root", "_NET_CURRENT_DESKTOP") == desktop, "another workspace");
            }

            Assert.True(DateTime.Now < due - TimeSpan.FromSeconds(1), "the program took too long to start: the alarm was due before the window was put away");

            // By a second after its time the window is up and the sound has started.
            while (DateTime.Now < due + TimeSpan.FromSeconds(1))
            {
                Thread.Sleep(20);
            }

            string mapState = MapState(display, window);
            string log = Log();
            Assert.True(mapState == "IsViewable", $"map state {mapState} a second after the alarm's time\n{log}");
            Assert.True(log.Contains("host audio: Alarm 'bgm' starts at volume 1", StringComparison.Ordinal), "no alarm sound a second after its time\n" + log);

            // On the workspace the user is on, above the others, with the focus.
            Assert.Equal(desktop, Cardinal(display, window, "_NET_WM_DESKTOP"));
            Eventually(() => TopWindow(display) == long.Parse(window, CultureInfo.InvariantCulture), "the window on top of the stack");
            Assert.Contains("_NET_WM_STATE_ABOVE", display.Run("xprop", "-id", window, "_NET_WM_STATE"), StringComparison.Ordinal);
            Eventually(() => display.Run("xprop", "-root", "_NET_ACTIVE_WINDOW").Contains(Convert.ToInt64(window, CultureInfo.InvariantCulture).ToString("x", CultureInfo.InvariantCulture), StringComparison.Ordinal), "the window to have the focus");
            WaitForLog("host received: {\"sceneName\":\"alarmclock\"");

            NotificationServer.Shown shown = await Task.Run(() => notices.NextShown(Wait));
            Assert.Equal(("Wallmate", "Alarm 07:00 · Wake up", (byte?)2, 0), (shown.Summary, shown.Body, shown.Urgency, shown.Timeout));
            Assert.Equal(["snooze", "Snooze", "dismiss", "Dismiss alarm"], shown.Actions);

            Assert.Equal("NeedsAttention", await tray.NextSignalAsync("NewStatus", Wait));
            Assert.Equal("NeedsAttention", await tray.ItemPropertyAsync(service, "Status"));
            Assert.Equal(["Snooze", "Dismiss alarm", "-", "Hide window"], (await tray.MenuAsync(service)).Take(4).Select(i => i.Label));
            if (putAway == PutAway.HiddenFromTheTray && Environment.GetEnvironmentVariable("WALLMATE_CAPTURES") is { Length: > 0 } captures && XDisplay.FindOnPath("import") is { } import)
            {
                Thread.Sleep(1500);
                display.Run(import, "-window", "root", Path.Combine(captures, "i29sound-alarm-ringing-after-hidden.png"));
            }

            // Dismissed from the notification: quiet, the notification closed, the tray calm, the window free to be covered.
            notices.Invoke(shown.Id, "dismiss");
            WaitForLog("alarm 1 dismissed");
            Assert.Equal(shown.Id, await Task.Run(() => notices.NextClosed(Wait)));
            Assert.Equal("Active", await tray.NextSignalAsync("NewStatus", Wait));
            Assert.DoesNotContain("Snooze", (await tray.MenuAsync(service)).Select(i => i.Label));
            Eventually(() => !display.Run("xprop", "-id", window, "_NET_WM_STATE").Contains("_NET_WM_STATE_ABOVE", StringComparison.Ordinal), "the window to be let down");
            Assert.Equal("IsViewable", MapState(display, window));

            await tray.ClickAsync(service, (await tray.MenuAsync(service)).Single(i => i.Label == "Quit").Id);
            finished = true;
            AppRun run = app.Finish();
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException)
        {
            throw new TimeoutException(e.Message + "\n--- the program's log\n" + Log(), e);
        }
        finally
        {
            if (!finished)
            {
                app.KillNow();
            }

            other?.KillNow();
        }
    }

    [SkippableTheory]
    [InlineData(Cover.Maximised)]
    [InlineData(Cover.Fullscreen)]
    public async Task An_alarm_due_in_desktop_mode_under_another_program_s_window_comes_in_front_and_the_wallpaper_comes_back_after(Cover cover)
    {
        Skip.If(managed.Display?.Name is null, managed.Missing);
        XDisplay display = managed.Display;
        string? xdotool = XDisplay.FindOnPath("xdotool");
        string? wmctrl = XDisplay.FindOnPath("wmctrl");
        Skip.If(xdotool is null || wmctrl is null || XDisplay.FindOnPath("xwininfo") is null, "xdotool, wmctrl and xwininfo are not installed (apt-get install xdotool wmctrl x11-utils)");
        using TrayHost? tray = TrayHost.TryStart(out string reason);
        Skip.If(tray is null, reason);
        using NotificationServer notices = await NotificationServer.StartAsync(tray.Address);

        DateTime due = SnoozeDueSoon(data);

        // The window's own place, where leaving desktop mode would put it: the ring must leave it as it is.
        string stateFile = Path.Combine(data, "host", "host-settings.json");
        File.WriteAllText(stateFile, """{ "version": 1, "desktopWallpaper": true, "window": { "x": 120, "y": 90, "width": 800, "height": 500 } }""");

        AppProcess.Running app = AppProcess.Start(["--no-update", "--wallpaper", "--data-dir", data], ProgramEnvironment(display, tray, data));
        bool finished = false;
        AppProcess.Running? other = null;
        try
        {
            (_, string service) = await Task.Run(() => tray.NextRegistration(Wait));
            string window = display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
            WaitForLog("host received: {\"sceneName\":\"wallpaper\"");
            Eventually(() => IsDesktopWindow(display, window), "the window to be the desktop's");
            (int X, int Y, int Width, int Height) monitor = Geometry(display, window);

            // Another program's window over the whole screen, with the focus: the wallpaper is out of sight and sleeps.
            other = AppProcess.Start(["--no-update", "--scene", "wallpaper", "--data-dir", Path.Combine(data, "other")], new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name,
                ["DBUS_SESSION_BUS_ADDRESS"] = null,
            });
            string over = string.Empty;
            Eventually(() => (over = display.Run(xdotool!, "search", "--pid", other.ProcessId.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[^1]).Length > 0, "the other program's window");
            Eventually(() => MapState(display, over) == "IsViewable", "the other program's window to be mapped");
            string state = cover == Cover.Fullscreen ? "FULLSCREEN" : "MAXIMIZED_HORZ";
            Eventually(
                () =>
                {
                    display.Run(wmctrl!, "-i", "-r", over, "-b", cover == Cover.Fullscreen ? "add,fullscreen" : "add,maximized_vert,maximized_horz");
                    display.Run(wmctrl!, "-i", "-a", over);
                    Thread.Sleep(200);
                    return TopWindow(display) == long.Parse(over, CultureInfo.InvariantCulture) && display.Run("xprop", "-id", over, "_NET_WM_STATE").Contains(state, StringComparison.Ordinal);
                },
                "the other window over the screen, on top");

            WaitForLog("OnApplicationPause pause=True");
            Assert.True(DateTime.Now < due - TimeSpan.FromSeconds(1), "the program took too long to start: the alarm was due before the other window covered it");
            while (DateTime.Now < due + TimeSpan.FromSeconds(1))
            {
                Thread.Sleep(20);
            }

            // A second after its time: an ordinary window, in front of the other, with the focus, on the workspace the
            // user is on, filling its monitor's work area, and the mode still the one kept.
            long desktop = Cardinal(display, "-root", "_NET_CURRENT_DESKTOP") ?? 0;
            string log = Log();
            Assert.True(MapState(display, window) == "IsViewable" && !IsDesktopWindow(display, window), $"a second after the alarm's time the window is {MapState(display, window)}, {display.Run("xprop", "-id", window, "_NET_WM_WINDOW_TYPE").Trim()}\n{log}");
            Assert.True(log.Contains("host audio: Alarm 'bgm' starts at volume 1", StringComparison.Ordinal), "no alarm sound a second after its time\n" + log);
            Eventually(() => TopWindow(display) == long.Parse(window, CultureInfo.InvariantCulture), "the window on top of the stack");
            Assert.Contains("_NET_WM_STATE_ABOVE", display.Run("xprop", "-id", window, "_NET_WM_STATE"), StringComparison.Ordinal);
            Eventually(() => display.Run("xprop", "-root", "_NET_ACTIVE_WINDOW").Contains(Convert.ToInt64(window, CultureInfo.InvariantCulture).ToString("x", CultureInfo.InvariantCulture), StringComparison.Ordinal), "the window to have the focus");
            Assert.Equal(desktop, Cardinal(display, window, "_NET_WM_DESKTOP"));
            (int X, int Y, int Width, int Height) room = WorkArea(display);
            Eventually(
                () => Framed(display, window) is var framed && framed.X >= room.X && framed.Y >= room.Y && framed.X + framed.Width <= room.X + room.Width
                    && framed.Y + framed.Height <= room.Y + room.Height && framed.Width * framed.Height >= room.Width * room.Height * 9 / 10,
                $"the window, framed, to fill the work area {room}");
            WaitForLog("host received: {\"sceneName\":\"alarmclock\"");
            Assert.True(KeptState(stateFile).Desktop, "a restart during the ring would not start in desktop mode");
            if (cover == Cover.Maximised && Environment.GetEnvironmentVariable("WALLMATE_CAPTURES") is { Length: > 0 } captures && XDisplay.FindOnPath("import") is { } import)
            {
                Thread.Sleep(1500);
                display.Run(import, "-window", "root", Path.Combine(captures, "i29ring-alarm-ringing-in-desktop-mode.png"));
            }

            NotificationServer.Shown shown = await Task.Run(() => notices.NextShown(Wait));
            Assert.Equal(["snooze", "Snooze", "dismiss", "Dismiss alarm"], shown.Actions);
            notices.Invoke(shown.Id, "dismiss");
            WaitForLog("alarm 1 dismissed");
            int dismissedAt = Log().IndexOf("alarm 1 dismissed", StringComparison.Ordinal);

            // The desktop's window again, on the same monitor and under the other window, showing the wallpaper.
            Eventually(() => IsDesktopWindow(display, window) && MapState(display, window) == "IsViewable", "the window to be the desktop's again");
            Eventually(() => Geometry(display, window) == monitor, $"the wallpaper over its monitor {monitor} again");
            Eventually(() => StackIndex(display, window) < StackIndex(display, over), "the window below the other one");
            Eventually(() => Log().IndexOf("\"msgID\":1010,\"sceneName\":\"wallpaper\"", dismissedAt, StringComparison.Ordinal) > 0, "the wallpaper scene asked for after the alarm");

            // Out of sight under the other window the wallpaper sleeps; it loads once the desktop shows again.
            other.KillNow();
            Eventually(() => Log().IndexOf("host received: {\"sceneName\":\"wallpaper\"", dismissedAt, StringComparison.Ordinal) > 0, "the wallpaper scene after the alarm");
            Assert.True(IsDesktopWindow(display, window), "the window is not the desktop's once the other one went");

            await tray.ClickAsync(service, (await tray.MenuAsync(service)).Single(i => i.Label == "Quit").Id);
            finished = true;
            AppRun run = app.Finish();
            Assert.True(run.ExitCode == 0, run.ToString());

            // A restart starts in desktop mode, and leaving it gives the window its own place and size: as kept, turned
            // upright as the wallpaper and alarm-clock scenes ask (a turn swaps the sides and nothing else), never the
            // work area the ring filled.
            Assert.Equal((true, ((int, int, int, int)?)(120, 90, 500, 800)), KeptState(stateFile));
        }
        catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException)
        {
            throw new TimeoutException(e.Message + "\n--- the program's log\n" + Log(), e);
        }
        finally
        {
            if (!finished)
            {
                app.KillNow();
            }

            other?.KillNow();
        }
    }

    public enum Cover
    {
        Maximised,
        Fullscreen,
    }

    public enum PutAway
    {
        HiddenFromTheTray,
        Minimised,
        UnderAFullscreenWindow,
    }

    // The top of the window manager's stacking order.
    private static long? TopWindow(XDisplay display) =>
        display.Run("xprop", "-root", "_NET_CLIENT_LIST_STACKING").Split('#', 2) is [_, var list] && list.Split(',')[^1].Trim() is var top && top.StartsWith("0x", StringComparison.Ordinal)
            ? long.Parse(top[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : null;

    // The mode a restart starts in and the window's own place and size, as the program keeps them.
    private static (bool Desktop, (int, int, int, int)? Window) KeptState(string file)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        System.Text.Json.JsonElement root = document.RootElement;
        (int, int, int, int)? window = root.TryGetProperty("window", out System.Text.Json.JsonElement w)
            ? (w.GetProperty("x").GetInt32(), w.GetProperty("y").GetInt32(), w.GetProperty("width").GetInt32(), w.GetProperty("height").GetInt32())
            : null;
        return (root.GetProperty("desktopWallpaper").GetBoolean(), window);
    }

    private static bool IsDesktopWindow(XDisplay display, string window) =>
        display.Run("xprop", "-id", window, "_NET_WM_WINDOW_TYPE").Contains("_NET_WM_WINDOW_TYPE_DESKTOP", StringComparison.Ordinal);

    // Where a window is in the manager's stacking order, from the bottom; -1 when it is not in it.
    private static int StackIndex(XDisplay display, string window) =>
        display.Run("xprop", "-root", "_NET_CLIENT_LIST_STACKING").Split('#', 2) is [_, var list]
            ? Array.FindIndex(list.Split(','), w => w.Trim() is var id && id.StartsWith("0x", StringComparison.Ordinal) && long.Parse(id[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == long.Parse(window, CultureInfo.InvariantCulture))
            : -1;

    // The window's client area on the screen.
    private static (int X, int Y, int Width, int Height) Geometry(XDisplay display, string window)
    {
        string[] lines = display.Run("xwininfo", "-id", window).Split('\n').Select(l => l.Trim()).ToArray();
        int Read(string name) => lines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal)) is { } line
            && int.TryParse(line[name.Length..].Trim(), CultureInfo.InvariantCulture, out int value) ? value : -1;
        return (Read("Absolute upper-left X:"), Read("Absolute upper-left Y:"), Read("Width:"), Read("Height:"));
    }

    // The window with the frame the manager draws around it.
    private static (int X, int Y, int Width, int Height) Framed(XDisplay display, string window)
    {
        (int x, int y, int width, int height) = Geometry(display, window);
        int[] frame = Numbers(display.Run("xprop", "-id", window, "_NET_FRAME_EXTENTS"));
        return frame.Length == 4 ? (x - frame[0], y - frame[2], width + frame[0] + frame[1], height + frame[2] + frame[3]) : (x, y, width, height);
    }

    // The work area of the workspace the user is on.
    private static (int X, int Y, int Width, int Height) WorkArea(XDisplay display)
    {
        int[] areas = Numbers(display.Run("xprop", "-root", "_NET_WORKAREA"));
        int index = (int)(Cardinal(display, "-root", "_NET_CURRENT_DESKTOP") ?? 0) * 4;
        return areas.Length >= index + 4 ? (areas[index], areas[index + 1], areas[index + 2], areas[index + 3]) : (areas[0], areas[1], areas[2], areas[3]);
    }

    private static int[] Numbers(string xprop) =>
        xprop.Split('=', 2) is [_, var values] ? [.. values.Split(',').Select(v => int.Parse(v.Trim(), CultureInfo.InvariantCulture))] : [];

    private string Log()
    {
        try
        {
            using var stream = new FileStream(Path.Combine(data, "wallmate.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
    }

    // The log file keeps every line, whatever the console shows.
    private void WaitForLog(string part) => Eventually(() => Log().Contains(part, StringComparison.Ordinal), "the log line '" + part + "'");

    private static string MapState(XDisplay display, string window) =>
        display.Run("xwininfo", "-id", window).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Map State:", StringComparison.Ordinal))?["Map State:".Length..].Trim() ?? "unknown";

    private static long? Cardinal(XDisplay display, string window, string property) =>
        Cardinal(display.Run("xprop", window == "-root" ? ["-root", property] : ["-id", window, property]));

    private static long? Cardinal(string xprop) =>
        xprop.Split('=', 2) is [_, var value] && long.TryParse(value.Trim(), CultureInfo.InvariantCulture, out long number) ? number : null;

    private static void Eventually(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Wait)
            {
                throw new TimeoutException("waited in vain for " + what);
            }

            Thread.Sleep(50);
        }
    }

    // A snoozed alarm keeps its time to the second, so a test need not wait for a minute to turn: one due a moment from now.
    private static DateTime SnoozeDueSoon(string data)
    {
        DateTime due = DateTime.Now + Lead;
        Directory.CreateDirectory(Path.Combine(data, "host"));
        File.WriteAllText(Path.Combine(data, "host", "alarms.json"), $$"""
            {
              "snoozeMinutes": 9,
              "alarms": [ { "id": 1, "time": "07:00", "days": [], "label": "Wake up", "on": false } ],
              "snoozed": { "alarm": 1, "due": "{{due.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture)}}" }
            }
            """);
        return due;
    }

    // The program on the test's display and private bus, in English, with its own autostart folder.
    private static Dictionary<string, string?> ProgramEnvironment(XDisplay display, TrayHost tray, string data) => new()
    {
        ["DISPLAY"] = display.Name,
        ["WAYLAND_DISPLAY"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = tray.Address,
        ["LANG"] = "en_US.UTF-8",
        ["LC_ALL"] = null,
        ["LC_MESSAGES"] = null,
        ["XDG_CONFIG_HOME"] = Path.Combine(data, "config"),
    };
}
