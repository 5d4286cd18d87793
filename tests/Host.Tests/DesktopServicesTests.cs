/*
 * Tests DesktopServices, which joins alarms, power and session events, the panel's desktop page
 * and the tray, on an embedded host and an engine stepped by hand. Nothing moves by itself: a test
 * sets the calendar and calls Tick to ring an alarm, calls the events directly in place of D-Bus,
 * and steps the runtime for input and activity. Messages to the scene are read in order through
 * the probe, so an unread one would turn up in the next check. No real scene is loaded, so Loaded
 * reports that a scene has arrived before the messages that depend on it are expected.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Input;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>The desktop services on the embedded host and a headless engine, with the calendar in the test's hands.</summary>
public sealed class DesktopServicesTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    private readonly Player player = new();
    private readonly ManualCalendar calendar = new(DateTimeOffset.MinValue, ManualCalendar.FixedZone("here", 8));
    private readonly EngineAndHost stage;
    private readonly HeadlessBackend backend;
    private readonly EngineRuntime runtime;
    private readonly EmbeddedHost host;
    private readonly SceneProbe scene;
    private readonly DesktopServices services;

    public DesktopServicesTests()
    {
        // A Saturday, half a minute before the 07:00 that the alarms below use. It is set before
        // the stage is built, so the host and engine start from this time.
        calendar.SetLocal(new DateTime(2026, 12, 26, 6, 59, 30));
        stage = new EngineAndHost(folder.Path, _ => new EmbeddedHostOptions { DataFolder = folder.Path, Audio = player }, 540, 1200, new FixedStepClock(1.0 / 60), calendar);
        (backend, runtime, host, scene) = (stage.Backend, stage.Runtime, stage.Host, stage.Scene);
        // Without any bus no watch can report, so power and session changes come from the tests
        // alone.
        services = new DesktopServices(host, runtime, folder.Path, new DesktopBuses(null, null));
        // Gives the takeovers a scene to return to.
        Loaded("gamespace");
    }

    public void Dispose()
    {
        // The services go first because they work on the stage's host and runtime, and the folder
        // last because the others keep their files in it.
        services.Dispose();
        stage.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void An_alarm_brings_the_alarm_clock_scene_then_rings_snoozes_on_a_tap_and_is_dismissed_by_a_long_press()
    {
        services.AddAlarms(["07:00"]);
        calendar.SetLocal(new DateTime(2026, 12, 26, 7, 0, 0));
        // The alarm is due because the calendar now stands at its minute; Tick is what makes it
        // ring.
        services.Alarms.Tick();

        Assert.Equal(HostCommands.ChangeScene("alarmclock", string.Empty), scene.NextText());

        // The alarm's sound does not wait for its scene; the voice line does, since it needs the character.
        Eventually.True(() => player.Calls.Any(c => c.StartsWith("play Alarm", StringComparison.Ordinal) && c.Contains("bgm.mp3", StringComparison.Ordinal)), "the alarm's sound");
        // Ringing keeps the engine awake, and the snooze below has to let go of that again.
        Assert.True(runtime.StayAwake);
        Loaded("alarmclock");
        Assert.Equal(HostCommands.PlayMotion(0, 4017), scene.NextText());

        // A tap on the window snoozes: the sound stops and the scene from before returns.
        backend.InputInjector.BriefPress(0, new Vector2(270, 600));
        runtime.Step(3);
        Assert.NotNull(services.Alarms.Snoozed);
        Assert.Equal(HostCommands.ChangeScene("gamespace", string.Empty), scene.NextText());
        Eventually.True(() => player.Calls.Last() == "stop Alarm", "the alarm's sound stopped");
        Assert.False(runtime.StayAwake);
        Loaded("gamespace");

        // Nine minutes later it rings again; held down it is dismissed.
        calendar.Advance(TimeSpan.FromMinutes(9));
        services.Alarms.Tick();
        Assert.Equal(HostCommands.ChangeScene("alarmclock", string.Empty), scene.NextText());
        Loaded("alarmclock");
        // Takes the voice line out of the way, so that the next message read is the return to the
        // earlier scene.
        scene.NextText();
        backend.InputInjector.PointerAt(0, new Vector2(270, 600));
        // The pointer stays down throughout. At 60 frames a second the hold time times 60 gives
        // its frames, and five more leave room at the threshold.
        runtime.Step((int)(AlarmRingView.HoldToDismiss * 60) + 5);
        Assert.Null(services.Alarms.Ringing);
        // No snooze is left either, which tells a dismissal from the tap above.
        Assert.Null(services.Alarms.Snoozed);
        Assert.Equal(HostCommands.ChangeScene("gamespace", string.Empty), scene.NextText());
        backend.InputInjector.PointerUp(0);
        runtime.Step(2);
        // Letting go after the long press must not count as a tap and snooze the alarm just
        // dismissed.
        Assert.Null(services.Alarms.Snoozed);
    }

    [Theory]
    [InlineData("en", "07:30 Mon/Wed/Fri gym: on", "Snooze", "Alarm 07:30 · gym", "07:30 label: gym")]
    [InlineData("zh", "07:30 一三五 gym：开", "稍后提醒", "闹钟 07:30 · gym", "07:30 标签：gym")]
    public void The_desktop_page_and_the_alarm_band_speak_the_host_s_language(string language, string button, string snooze, string ringing, string label)
    {
        var words = new DesktopTexts(Wallmate.Host.Texts.HostTexts.For(language));
        // Days are kept as short English names whatever the language and are put into words for
        // display: the same three read Mon/Wed/Fri or 一三五.
        var alarm = new Alarm { Time = "07:30", Days = ["mon", "wed", "fri"], Label = "gym" };
        Assert.Equal(label, words.LabelField(alarm));
        Assert.Equal(button, words.AlarmButton(alarm));
        Assert.Equal(snooze, words.Snooze);
        Assert.Equal(ringing, words.Ringing(alarm));
    }

    [Fact]
    public void The_panel_s_desktop_page_snoozes_and_dismisses_and_turns_the_desktop_switches()
    {
        // An alarm is given as its time, then its days after a comma.
        services.AddAlarms(["07:00,daily"]);
        calendar.SetLocal(new DateTime(2026, 12, 26, 7, 0, 0));
        services.Alarms.Tick();
        Assert.Contains(services.Controls(), b => b.Label == services.Texts.Snooze);
        // The controls are asked for anew at each step, because their labels follow the current
        // state and an old list would hold stale ones. The tap is called directly, without a
        // pointer.
        services.Controls().Single(b => b.Label == services.Texts.Dismiss).OnTap();
        Assert.Null(services.Alarms.Ringing);

        // Its time and days change on the page too.
        Alarm alarm = services.Alarms.Alarms.Single();
        services.Controls().Single(b => b.Label == services.Texts.Later(alarm)).OnTap();
        // The alarm is read again after the tap, since the next button's label is made from its
        // present values.
        alarm = services.Alarms.Alarms.Single();
        Assert.Equal("07:10", alarm.Time);
        services.Controls().Single(b => b.Label == services.Texts.NextDays(alarm)).OnTap();
        // One tap moves the days from daily on to the working days.
        Assert.Equal("mon+tue+wed+thu+fri", string.Join('+', services.Alarms.Alarms.Single().Days));
        // Today is Saturday the 26th and the alarm now skips weekends, so it next rings on Monday
        // the 28th, at the new time.
        Assert.Equal(new DateTime(2026, 12, 28, 7, 10, 0), services.Alarms.NextRing(alarm.Id));

        // The label tells the present state, so tapping the "on" button turns the switch off.
        services.Controls().Single(b => b.Label == services.Texts.ChargerSwitchOn).OnTap();
        services.Controls().Single(b => b.Label == services.Texts.BatteryRateOn).OnTap();
        Assert.Contains(services.Controls(), b => b.Label == services.Texts.ChargerSwitchOff);
        // The file is read straight after the taps, so a switch has to be saved when it is turned
        // and not at shutdown.
        string saved = File.ReadAllText(Path.Combine(folder.Path, "host", DesktopSettings.FileName));
        Assert.Contains("\"chargerShowsChargingScene\": false", saved, StringComparison.Ordinal);
        Assert.Contains("\"batteryLowersFrameRate\": false", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void An_alarm_s_label_is_typed_on_the_desktop_page_and_kept_in_the_alarms_file_while_the_keys_are_no_shortcuts()
    {
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        // Panel and services are tied both ways before the page is shown.
        panel.DesktopPage = services;
        services.Panel = panel;
        services.AddAlarms(["07:30,mon+wed+fri"]);
        panel.Show(PanelPage.Desktop);
        // A frame has to pass before the shown page's buttons are looked up.
        runtime.Step();
        Assert.Equal(services.Texts.LabelField(services.Alarms.Alarms.Single()), Field().Label);

        Click(Field());
        // From here typed keys belong to the field, until Enter, Escape or a tap elsewhere ends
        // the entry.
        Assert.True(runtime.Input.TextEntry);
        backend.InputInjector.TypeText("gym 健身x");
        backend.InputInjector.TapKey(KeyCode.Tab);
        runtime.Step();
        // The field swallows Tab: game code asking for the key sees nothing, and the panel stays
        // open.
        Assert.False(runtime.Input.GetKeyDown(KeyCode.Tab));
        backend.InputInjector.TapKey(KeyCode.Backspace);
        runtime.Step(2);
        Assert.True(panel.Shown, "Tab typed into the field closed the panel");
        // Backspace took away the stray x. The text lives in the panel alone so far, and the
        // alarm's label stays empty until Enter.
        Assert.Equal("gym 健身", panel.EditingText);
        Assert.Equal("", services.Alarms.Alarms.Single().Label);
        backend.InputInjector.TapKey(KeyCode.Enter);
        runtime.Step(2);

        Assert.False(runtime.Input.TextEntry);
        Assert.Equal("gym 健身", services.Alarms.Alarms.Single().Label);
        Assert.Equal(services.Texts.LabelField(services.Alarms.Alarms.Single()), Field().Label);
        Assert.EndsWith("gym 健身", Field().Label, StringComparison.Ordinal);
        // A second ringer on the same folder reads the file afresh, which proves the label was
        // saved and not just held in memory.
        using (var reread = new AlarmRinger(Path.Combine(folder.Path, "host"), calendar, services))
        {
            Assert.Equal("gym 健身", reread.Alarms.Single().Label);
        }

        // Escape drops what was typed; a tap on another control keeps it.
        Click(Field());
        backend.InputInjector.TypeText("zzz");
        runtime.Step();
        backend.InputInjector.TapKey(KeyCode.Escape);
        runtime.Step(2);
        Assert.Equal("gym 健身", services.Alarms.Alarms.Single().Label);
        Click(Field());
        // Editing starts from the label as it stands, so the mark is added to its end.
        backend.InputInjector.TypeText("!");
        runtime.Step();
        // This single tap does two things: it keeps the typed text and also works as a button,
        // moving the snooze from 9 to 10 minutes.
        Click(panel.Buttons.Single(b => b.Label == services.Texts.SnoozeLength(9)));
        Assert.Equal("gym 健身!", services.Alarms.Alarms.Single().Label);
        Assert.Equal(10, services.Alarms.SnoozeMinutes);
        Assert.False(runtime.Input.TextEntry);

        // Looked up by id because the label changes as the test goes on; the 1 is the id of the
        // first alarm added.
        PanelButton Field() => panel.Buttons.Single(b => b.Id == "alarm-label:1");
    }

    [Fact]
    public void A_monitor_s_own_program_follows_the_desktop_switches_of_the_program_that_started_it_and_writes_none()
    {
        using var childFolder = new TempFolder();
        string leaderHost = Path.Combine(folder.Path, "host");
        // The child keeps its own data folder but is told where the leader's host files are.
        using var child = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = childFolder.Path, Follow = new FollowedHost(leaderHost, folder.Path) });
        using var childServices = new DesktopServices(child, runtime, childFolder.Path, new DesktopBuses(null, null));
        Assert.True(childServices.Events.Settings.ChargerShowsChargingScene);

        services.Controls().Single(b => b.Label == services.Texts.ChargerSwitchOn).OnTap();
        // The leader's tap has already been saved, and this call takes the switches over from it.
        childServices.FollowSwitches();
        Assert.False(childServices.Events.Settings.ChargerShowsChargingScene);

        // Its own panel's switch lasts for its run; the leader's file stays as the leader wrote it.
        string kept = File.ReadAllText(Path.Combine(leaderHost, DesktopSettings.FileName));
        childServices.Controls().Single(b => b.Label == childServices.Texts.BatteryRateOn).OnTap();
        Assert.False(childServices.Events.Settings.BatteryLowersFrameRate);
        // The tap changed the child's settings in memory only: the leader's file has the same text
        // as before, and no settings file appears in the child's own folder.
        Assert.Equal(kept, File.ReadAllText(Path.Combine(leaderHost, DesktopSettings.FileName)));
        Assert.False(File.Exists(Path.Combine(childFolder.Path, "host", DesktopSettings.FileName)));
    }

    private void Click(PanelButton button)
    {
        // Pressing at the centre keeps the point inside the button whatever its size. The press
        // gets one frame and the release two, so the button's action has run by the time this
        // returns.
        Vector2 centre = new(button.Area.X + (button.Area.Width / 2f), button.Area.Y + (button.Area.Height / 2f));
        backend.InputInjector.PointerAt(0, centre);
        runtime.Step();
        backend.InputInjector.PointerUp(0);
        runtime.Step(2);
    }

    [Fact]
    public void Battery_and_lock_limit_the_engine_s_rung()
    {
        // No charger or lock is involved; the readings are handed to the events as a watch would
        // do it.
        services.Events.OnPower(new PowerSupply(OnBattery: true, 2, 50));
        runtime.Step();
        Assert.Equal(WindowActivity.Background, runtime.Activity);

        services.Events.OnSession(new SessionState(SessionLocked: true, false, false));
        runtime.Step();
        Assert.True(runtime.IsPaused);

        // An alarm is heard over a locked screen, as a phone's is; asleep, nothing runs.
        services.AddAlarms(["07:00"]);
        calendar.SetLocal(new DateTime(2026, 12, 26, 7, 0, 0));
        services.Alarms.Tick();
        runtime.Step();
        // The session is still locked, so it is the ringing alone that lifts the pause.
        Assert.False(runtime.IsPaused);
        // Sleep outranks the alarm, which is still ringing here.
        services.Events.OnSession(new SessionState(SessionLocked: true, false, Asleep: true));
        runtime.Step();
        Assert.True(runtime.IsPaused);
        services.Alarms.Dismiss();
        services.Events.OnSession(new SessionState(SessionLocked: true, false, false));
        runtime.Step();
        // Awake again but still locked, and with the alarm gone nothing lifts the pause any more.
        Assert.True(runtime.IsPaused);

        // The default state has no lock and no sleep in it; with the charger in as well, the full
        // rate returns.
        services.Events.OnSession(default);
        services.Events.OnPower(new PowerSupply(OnBattery: false, 1, 51));
        runtime.Step();
        Assert.Equal(WindowActivity.Focused, runtime.Activity);
        Assert.False(runtime.IsPaused);
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("tray")]
    [InlineData("second start")]
    public void A_scene_picked_by_hand_during_the_charger_s_or_an_alarm_s_takeover_is_not_switched_back_at_its_end(string how)
    {
        // Picks a scene in the way under test, then takes the scene change off the probe and
        // reports the load, so the next check starts with nothing left over.
        void Pick(string picked)
        {
            switch (how)
            {
                case "panel":
                    host.RequestScene(picked);
                    break;
                case "tray":
                    // There is no window here, and window work runs at once on the caller's
                    // thread.
                    var menu = new TrayMenu(host, null, work => work());
                    // A scene's menu id is its place in the list added to FirstScene, so the first
                    // scene has FirstScene itself.
                    Assert.True(menu.Click(TrayMenu.FirstScene + EmbeddedHost.Scenes.ToList().IndexOf(picked)));
                    break;
                default:
                    services.Handle(new InstanceRequest { Scene = picked });
                    break;
            }

            Assert.Equal(HostCommands.ChangeScene(picked, string.Empty), scene.NextText());
            Loaded(picked);
        }

        // A first reading on battery makes the next one a change, the charger going in.
        services.Events.OnPower(new PowerSupply(OnBattery: true, 1, 40));
        services.Events.OnPower(new PowerSupply(OnBattery: false, PowerSupply.Charging, 41));
        Assert.Equal(HostCommands.ChangeScene("powercharge", string.Empty), scene.NextText());
        Loaded("powercharge");

        // The panel's kept charging state, then UPower's.
        Assert.Equal(HostCommands.ChangePower(1), scene.NextText());
        Assert.Equal(HostCommands.ChangePower(2), scene.NextText());
        Pick("wallpaper");
        // The charger comes out after the pick. If the takeover still held, it would send the
        // program back to gamespace.
        services.Events.OnPower(new PowerSupply(OnBattery: true, 1, 42));

        services.AddAlarms(["07:00"]);
        calendar.SetLocal(new DateTime(2026, 12, 26, 7, 0, 0));
        services.Alarms.Tick();
        // This being the next message also proves that unplugging sent none before it.
        Assert.Equal(HostCommands.ChangeScene("alarmclock", string.Empty), scene.NextText());
        Loaded("alarmclock");
        Assert.Equal(HostCommands.PlayMotion(0, 4017), scene.NextText());
        Pick("gamespace");
        // Without the pick this would return to wallpaper, the scene before the alarm.
        services.Alarms.Dismiss();

        // Silence can be shown only by waiting a while, here 300 milliseconds.
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(300));
        Assert.Equal("gamespace", host.ActiveScene);
    }

    [Fact]
    public async Task A_ringing_alarm_brings_the_window_up_and_the_tray_offers_snooze_and_dismiss_until_it_is_answered()
    {
        var window = new Window();
        services.Window = window;
        // Window work from the menu is posted to the runtime, so a click needs a step before its
        // effect on the window is checked.
        var menu = new TrayMenu(host, window, runtime.PostWindowWork) { Alarms = services.Alarms };
        int changes = 0;
        services.RingingChanged += () => changes++;
        // The alarms get the ids 1 and 2, in this order.
        services.AddAlarms(["07:00", "07:01"]);
        Assert.False(menu.NeedsAttention);
        Assert.Equal(TrayMenu.ShowWindow, menu.Items()[0].Id);

        calendar.SetLocal(new DateTime(2026, 12, 26, 7, 0, 0));
        services.Alarms.Tick();
        runtime.Step();
        Assert.Equal(["summon"], window.Calls);
        Assert.True(menu.NeedsAttention);
        Assert.Equal([services.Texts.Snooze, services.Texts.Dismiss, string.Empty], menu.Items().Take(3).Select(i => i.Label));

        // Snoozed from the tray: calm again, the window free to be covered.
        Assert.True(menu.Click(TrayMenu.Snooze));
        // The frame lets work on the window run before its calls are read.
        runtime.Step();
        Assert.Equal(["summon", "let down"], window.Calls);
        Assert.False(menu.NeedsAttention);
        Assert.DoesNotContain(menu.Items(), i => i.Id is TrayMenu.Snooze or TrayMenu.Dismiss);

        // The next alarm rings and is dismissed from the tray; the first one's snooze stays.
        calendar.SetLocal(new DateTime(2026, 12, 26, 7, 1, 0));
        services.Alarms.Tick();
        // The first alarm is still snoozed until 07:09, so it is the second one that asks for
        // attention now.
        Assert.True(menu.NeedsAttention);
        Assert.True(menu.Click(TrayMenu.Dismiss));
        Assert.Null(services.Alarms.Ringing);
        // Dismiss ends what is ringing and leaves the other alarm's snooze alone.
        Assert.Equal(1, services.Alarms.Snoozed?.Alarm.Id);
        // Ring, snooze, ring and dismiss: one change for each.
        Assert.Equal(4, changes);

        // Without a notification server (here no bus at all) the alarm rang all the same, with one line and no error.
        await services.Notification.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Single(log.Infos, l => l.Contains("the alarm notification is off", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    private void Loaded(string name)
    {
        // Tells the host that the scene has loaded, as the scene would, though nothing is loaded.
        HostSignals.ReportLoaded(host, name);
    }

    private sealed class Window : IProgramWindow
    {
        public List<string> Calls { get; } = [];

        public bool IsShown { get; private set; } = true;

        public void Show(bool shown) => IsShown = shown;

        /// <summary>
        /// Keeps the calls in order and leaves IsShown alone, so a test sees the request and not a
        /// result.
        /// </summary>
        public void Summon(bool urgent) => Calls.Add(urgent ? "summon" : "let down");
    }

    private sealed class Player : IHostAudioPlayer
    {
        /// <summary>
        /// The tests wait for sounds to come, so calls may be added from another thread while a
        /// test is reading.
        /// </summary>
        private readonly ConcurrentQueue<string> calls = new();

        /// <summary>
        /// A copy made at each read, so a check works on a list that no longer changes.
        /// </summary>
        public IReadOnlyList<string> Calls => [.. calls];

        public void Play(HostAudioKind kind, string path, float volume) => calls.Enqueue($"play {kind} {path}");

        public void Stop(HostAudioKind kind) => calls.Enqueue($"stop {kind}");

        /// <summary>
        /// Left out of the record, so a volume change cannot stand in for the last call where a
        /// test expects the stop.
        /// </summary>
        public void SetVolume(HostAudioKind kind, float volume)
        {
        }

        public void SetMuted(bool muted) => calls.Enqueue(muted ? "mute" : "unmute");
    }
}
