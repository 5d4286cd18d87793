/*
 * Exercises DesktopEvents with real D-Bus traffic: mock services on a private bus change
 * properties or emit signals, UPowerWatch and SessionWatch turn these into readings, and the
 * events answer with scene changes and frame rate limits. The constructor builds the bus, the fake
 * scenes and the events; a test then starts its mocks and after them the watch that reports into
 * the events. Signals arrive in their own time, so tests wait for a limit, a scene or a log line
 * before they assert. Tests that need the bus are skipped, with the reason, where it cannot be
 * had.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;
using Wallmate.Engine.Backends;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>The desktop events against a private bus with python3-dbusmock's UPower and logind and a mock screen saver.</summary>
public sealed class DesktopEventsBusTests : IDisposable
{
    /// <summary>
    /// Serves as both the service name and the interface name in the calls below.
    /// </summary>
    private const string UPowerIface = "org.freedesktop.UPower";
    private readonly LogCapture log = new();
    /// <summary>
    /// The scene active at the start, and so the one a takeover has to bring back.
    /// </summary>
    private readonly FakeScenes scenes = new("gamespace");
    private readonly ConcurrentQueue<WindowActivity> limits = new();

    // Each limit as the events set it, taken in order by the waits below.
    private readonly BlockingCollection<WindowActivity> heard = [];
    /// <summary>
    /// The events hold this same object, so a test changes a switch here before it starts a watch.
    /// </summary>
    private readonly DesktopSettings settings = new();
    private readonly PrivateBus? bus;
    private readonly string skip;
    private readonly DesktopEvents events;

    public DesktopEventsBusTests()
    {
        // An empty reason means the mock can be used; then TryStart may still put its own reason
        // here and leave the bus null.
        skip = DBusMock.Unavailable() ?? string.Empty;
        bus = skip.Length == 0 ? PrivateBus.TryStart(out skip) : null;
        events = new DesktopEvents(scenes, new SceneTakeovers(scenes), settings, limit =>
        {
            // The record is written before the waiters are woken, so a limit taken from heard is
            // already in limits.
            limits.Enqueue(limit);
            heard.Add(limit);
        });
    }

    public void Dispose()
    {
        bus?.Dispose();
        log.Dispose();
        heard.Dispose();
    }

    /// <summary>
    /// Null until a first limit is set, which keeps "nothing was set" apart from any real limit.
    /// </summary>
    private WindowActivity? LastLimit => limits.IsEmpty ? null : limits.Last();

    /// <summary>Waits for the events to set <paramref name="expected"/>, passing over the limits set before it.</summary>
    private void WaitForLimit(WindowActivity expected, string what)
    {
        // Taking removes the limit, so a later wait needs a new one: after Background and Focused
        // have been taken, waiting for Background again cannot be met by the old entry. The 10
        // seconds start anew with each limit that is passed over.
        while (heard.TryTake(out WindowActivity limit, TimeSpan.FromSeconds(10)))
        {
            if (limit == expected)
            {
                return;
            }
        }

        throw new Xunit.Sdk.XunitException("never set: " + what);
    }

    [SkippableFact]
    public async Task The_charger_shows_the_charging_scene_with_its_state_and_coming_out_returns_and_battery_lowers_the_rate()
    {
        // Skipping throws, so past this point the bus is there.
        Skip.If(bus is null, skip);
        // One private bus plays both the system and the session bus.
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        using DBusMock upower = await DBusMock.StartAsync(bus.Address, system: true, UPowerIface, "--template", "upower", "-p", "{\"OnBattery\": true}");
        // The battery figures are in place before the watch starts, so its first reading finds a
        // discharging battery at 55%.
        await SetDevice(upower, state: 2, percentage: 55);

        using UPowerWatch? watch = await UPowerWatch.StartAsync(buses, events.OnPower);
        Assert.NotNull(watch);
        WaitForLimit(WindowActivity.Background, "the background rung on battery");
        Assert.Empty(scenes.Shown);

        // Charger in: charging at 60%.
        await SetDevice(upower, state: 1, percentage: 60);
        // The device already says charging when this flips, so the scene that opens has the new
        // state to show.
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.ManagerPath, UPowerIface, "OnBattery", false);
        Eventually.True(() => scenes.Shown.Contains("powercharge"), "the charging scene");
        WaitForLimit(WindowActivity.Focused, "the full rate on the charger");
        // The fake scenes load nothing, so the test reports the load itself. UPower's state 1
        // reaches the scene as power state 2, in a single message.
        events.OnSceneLoaded("powercharge");
        Assert.Equal(HostCommands.ChangePower(2), Assert.Single(scenes.Sent));

        // Full: the figure follows; then the charger comes out and the scene from before returns.
        await SetDevice(upower, state: 4, percentage: 100);
        // UPower's state 4, fully charged, becomes power state 3 in the scene that is already
        // open.
        Eventually.True(() => scenes.Sent.Contains(HostCommands.ChangePower(3)), "the full state");
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.ManagerPath, UPowerIface, "OnBattery", true);
        Eventually.True(() => scenes.ActiveScene == "gamespace", "the scene from before");
        // Two entries in all: reaching full did not open the charging scene a second time.
        Assert.Equal(["powercharge", "gamespace"], scenes.Shown);
        WaitForLimit(WindowActivity.Background, "the background rung on battery again");
        Assert.Empty(log.Errors);
    }

    [SkippableFact]
    public async Task With_the_switch_off_the_charger_changes_no_scene_and_with_the_rate_setting_off_battery_keeps_the_full_rate()
    {
        Skip.If(bus is null, skip);
        settings.ChargerShowsChargingScene = false;
        settings.BatteryLowersFrameRate = false;
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        using DBusMock upower = await DBusMock.StartAsync(bus.Address, system: true, UPowerIface, "--template", "upower", "-p", "{\"OnBattery\": true}");
        using UPowerWatch? watch = await UPowerWatch.StartAsync(buses, events.OnPower);
        Assert.NotNull(watch);

        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.ManagerPath, UPowerIface, "OnBattery", false);
        // With both switches off nothing visible happens, so the reading itself is awaited.
        // Without these waits the empty scene list below could pass simply because no signal had
        // arrived yet.
        Eventually.True(() => events.Supply is { OnBattery: false }, "the charger seen");
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.ManagerPath, UPowerIface, "OnBattery", true);
        Eventually.True(() => events.Supply is { OnBattery: true }, "the battery seen");

        Assert.Empty(scenes.Shown);
        // Holds for an empty queue as well: a limit need not be set, but none may be lower than
        // the full rate.
        Assert.All(limits, l => Assert.Equal(WindowActivity.Focused, l));
    }

    [SkippableFact]
    public async Task Unexpected_values_from_the_power_service_are_ignored_with_one_line_each()
    {
        Skip.If(bus is null, skip);
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        using DBusMock upower = await DBusMock.StartAsync(bus.Address, system: true, UPowerIface, "--template", "upower", "-p", "{\"OnBattery\": true}");
        using UPowerWatch? watch = await UPowerWatch.StartAsync(buses, events.OnPower);
        Assert.NotNull(watch);

        // A string where a boolean belongs; the last good value, on battery, has to survive it.
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.ManagerPath, UPowerIface, "OnBattery", "yes");
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.DisplayDevicePath, UPowerWatch.DeviceInterface, "State", (uint)99);
        // NaN has the right D-Bus type, a double, yet is refused and logged in the same words as a
        // wrong type.
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.DisplayDevicePath, UPowerWatch.DeviceInterface, "Percentage", double.NaN);

        // Waiting for the log lines also proves that the bad values were handled before the state
        // is checked.
        log.WaitForError("OnBattery of an unexpected type");
        log.WaitForError("State of 99");
        log.WaitForError("Percentage of an unexpected type");
        Assert.True(events.Supply is { OnBattery: true });
        Assert.Empty(scenes.Shown);
    }

    [SkippableFact]
    public async Task Lock_sleep_and_the_screen_saver_hold_the_loop_and_unlock_and_resume_bring_it_back()
    {
        Skip.If(bus is null, skip);
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        using DBusMock logind = await DBusMock.StartAsync(bus.Address, system: true, SessionWatch.LoginService, "--template", "logind");
        // The signature ssusb stands for the five values written below in this order: session id,
        // seat, user id, user name and whether the session is active. The id c7 returns in the
        // watch's start and in the object path, and the three have to agree.
        await logind.CallAsync(SessionWatch.LoginService, SessionWatch.LoginPath, "org.freedesktop.DBus.Mock", "AddSession", "ssusb", (ref MessageWriter w) =>
        {
            w.WriteString("c7");
            w.WriteString("seat0");
            w.WriteUInt32(1000);
            w.WriteString("someone");
            w.WriteBool(true);
        });
        using DBusMock saver = await DBusMock.StartAsync(bus.Address, system: false, SessionWatch.ScreenSaverService, SessionWatch.ScreenSaverService, SessionWatch.ScreenSaverPath, SessionWatch.ScreenSaverService);
        // Gives the mock a GetActive method without arguments that returns one boolean, False. It
        // is added before the watch starts, so the screen saver is off from the beginning.
        await saver.CallAsync(SessionWatch.ScreenSaverService, SessionWatch.ScreenSaverPath, "org.freedesktop.DBus.Mock", "AddMethod", "sssss", (ref MessageWriter w) =>
        {
            w.WriteString(string.Empty);
            w.WriteString("GetActive");
            w.WriteString(string.Empty);
            w.WriteString("b");
            w.WriteString("ret = False");
        });

        using SessionWatch watch = await SessionWatch.StartAsync(buses, events.OnSession, "c7");
        const string session = "/org/freedesktop/login1/session/c7";

        await logind.CallAsync(SessionWatch.LoginService, session, SessionWatch.LoginSession, "Lock", null);
        WaitForLimit(WindowActivity.Hidden, "held while locked");
        await logind.CallAsync(SessionWatch.LoginService, session, SessionWatch.LoginSession, "Unlock", null);
        WaitForLimit(WindowActivity.Focused, "back when unlocked");

        // The hint is a second way to learn of a lock. It is tried after the unlock has been seen,
        // so this Hidden can come from the hint alone.
        await logind.CallAsync(SessionWatch.LoginService, session, SessionWatch.LoginSession, "SetLockedHint", "b", (ref MessageWriter w) => w.WriteBool(true));
        WaitForLimit(WindowActivity.Hidden, "held by the locked hint");
        await logind.CallAsync(SessionWatch.LoginService, session, SessionWatch.LoginSession, "SetLockedHint", "b", (ref MessageWriter w) => w.WriteBool(false));
        WaitForLimit(WindowActivity.Focused, "back when the hint clears");

        // Sleep has its own field in the state, so that is checked beside the limit, which looks
        // the same as for a lock.
        await logind.EmitAsync(SessionWatch.LoginService, SessionWatch.LoginPath, SessionWatch.LoginManager, "PrepareForSleep", "b", true);
        WaitForLimit(WindowActivity.Hidden, "held asleep");
        Assert.True(watch.State.Asleep);
        await logind.EmitAsync(SessionWatch.LoginService, SessionWatch.LoginPath, SessionWatch.LoginManager, "PrepareForSleep", "b", false);
        WaitForLimit(WindowActivity.Focused, "back on resume");
        Assert.False(watch.State.Asleep);

        await saver.EmitAsync(SessionWatch.ScreenSaverService, SessionWatch.ScreenSaverPath, SessionWatch.ScreenSaverService, "ActiveChanged", "b", true);
        WaitForLimit(WindowActivity.Hidden, "held while the screen saver is on");
        await saver.EmitAsync(SessionWatch.ScreenSaverService, SessionWatch.ScreenSaverPath, SessionWatch.ScreenSaverService, "ActiveChanged", "b", false);
        WaitForLimit(WindowActivity.Focused, "back when it is off");

        // A signal of the right name with the wrong argument is ignored with one line.
        await logind.EmitAsync(SessionWatch.LoginService, SessionWatch.LoginPath, SessionWatch.LoginManager, "PrepareForSleep", "s", "soon");
        // Once the line is logged the bad signal has been dealt with, so the checks that follow
        // cannot run ahead of it.
        log.WaitForError("PrepareForSleep signal without one boolean");
        Assert.Equal(WindowActivity.Focused, LastLimit);
        WindowActivity[] each = [WindowActivity.Hidden, WindowActivity.Focused];
        // Four causes, each held and released, make exactly eight limits: lock, hint, sleep and
        // screen saver. The exact list also shows that the starting state set none and that no
        // change was reported twice.
        Assert.Equal([.. each, .. each, .. each, .. each], limits);
    }

    [SkippableFact]
    public async Task A_peer_that_is_not_the_service_cannot_put_the_program_to_sleep()
    {
        Skip.If(bus is null, skip);
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        using DBusMock logind = await DBusMock.StartAsync(bus.Address, system: true, SessionWatch.LoginService, "--template", "logind");
        using SessionWatch watch = await SessionWatch.StartAsync(buses, events.OnSession, "c1");

        // The same signal, path and interface as logind's, sent by another connection on the bus.
        MessageWriter writer = logind.Driver.GetMessageWriter();
        // A null destination makes it a broadcast, which is how logind's own signal travels.
        writer.WriteSignalHeader(null, SessionWatch.LoginPath, SessionWatch.LoginManager, "PrepareForSleep", "b");
        writer.WriteBool(true);
        // Sending only queues the message and a signal has no reply, so nothing here tells when it
        // was delivered.
        Assert.True(logind.Driver.TrySendMessage(writer.CreateMessage()));

        // Then the real one, so the first had every chance to arrive before it.
        await logind.EmitAsync(SessionWatch.LoginService, SessionWatch.LoginPath, SessionWatch.LoginManager, "PrepareForSleep", "b", false);
        await logind.EmitAsync(SessionWatch.LoginService, SessionWatch.LoginPath, SessionWatch.LoginManager, "PrepareForSleep", "b", true);
        Eventually.True(() => watch.State.Asleep, "the service's own signal");
        // The real false before the real true exposes a leak. Had the stray signal been taken, the
        // limits would read Hidden, Focused, Hidden; ignored, the false changes nothing and the
        // true leaves a single Hidden.
        Assert.Equal([WindowActivity.Hidden], limits);
    }

    [SkippableFact]
    public async Task Without_the_services_each_watch_is_off_with_one_line_and_the_rest_runs()
    {
        Skip.If(bus is null, skip);
        using var buses = new DesktopBuses(bus.Address, bus.Address);

        // Without UPower there is no watch at all, hence null, while the session watch below is
        // returned even so, as it covers logind and the screen saver separately.
        Assert.Null(await UPowerWatch.StartAsync(buses, events.OnPower));
        using SessionWatch watch = await SessionWatch.StartAsync(buses, events.OnSession);

        Assert.Single(log.Infos, m => m.Contains("the charger and battery watch is off: no UPower", StringComparison.Ordinal));
        Assert.Single(log.Infos, m => m.Contains("the lock and sleep watch is off: no logind", StringComparison.Ordinal));
        Assert.Single(log.Infos, m => m.Contains("the screen saver watch is off: no screen saver", StringComparison.Ordinal));
        // A missing service is ordinary on some desktops, so it is told as information and not as
        // an error.
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A plain fact and not a skippable one, because it needs neither the private bus nor the mock.
    /// </summary>
    [Fact]
    public async Task Without_any_bus_each_feature_is_one_line()
    {
        // An address nobody listens on and a missing address must end alike, as a "no bus" line
        // for each feature.
        using var buses = new DesktopBuses("unix:path=/nonexistent/system", null);

        Assert.Null(await UPowerWatch.StartAsync(buses, events.OnPower));
        using SessionWatch watch = await SessionWatch.StartAsync(buses, events.OnSession);

        Assert.Single(log.Infos, m => m == "D-Bus: the charger and battery watch is off: no system bus");
        Assert.Single(log.Infos, m => m == "D-Bus: the lock and sleep watch is off: no system bus");
        Assert.Single(log.Infos, m => m == "D-Bus: the screen saver watch is off: no session bus");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The two properties change one after the other, so a watch that is already running can see a
    /// mixed reading in between: going from 2 and 55 to 1 and 60 passes through state 1 at 55%.
    /// </summary>
    private static async Task SetDevice(DBusMock upower, uint state, double percentage)
    {
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.DisplayDevicePath, UPowerWatch.DeviceInterface, "State", state);
        await upower.SetPropertyAsync(UPowerIface, UPowerWatch.DisplayDevicePath, UPowerWatch.DeviceInterface, "Percentage", percentage);
    }
}
