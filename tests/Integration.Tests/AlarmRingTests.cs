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

        // A snoozed alarm keeps its time to the second, so the test need not wait for a minute to turn.
        DateTime due = DateTime.Now + Lead;
        Directory.CreateDirectory(Path.Combine(data, "host"));
        File.WriteAllText(Path.Combine(data, "host", "alarms.json"), $$"""
            {
              "snoozeMinutes": 9,
              "alarms": [ { "id": 1, "time": "07:00", "days": [], "label": "Wake up", "on": false } ],
              "snoozed": { "alarm": 1, "due": "{{due.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture)}}" }
            }
            """);

        AppProcess.Running app = AppProcess.Start(["--no-update", "--scene", "gamespace", "--data-dir", data], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = tray.Address,
            ["LANG"] = "en_US.UTF-8",
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(data, "config"),
        });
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
}
