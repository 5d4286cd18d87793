using Wallmate.Engine;
using Wallmate.Engine.Storage;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// The desktop host's services around the embedded host: the desktop's events over D-Bus (charger, battery,
/// lock, screen saver, sleep), the alarms, the day's schedule of backgrounds, the requests of second starts, and
/// the panel's desktop page. Made on the main thread after the host; <see cref="Start"/> opens the buses and starts
/// the clocks; disposing stops them all.
/// </summary>
public sealed class DesktopServices : IDisposable, IAlarmBell, IPanelPageSource
{
    public const string AlarmScene = SceneNames.AlarmClock;

    // The second start waits two seconds for its answer.
    private static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(1.2);

    private readonly EmbeddedHost host;
    private readonly EngineRuntime runtime;
    private readonly IDesktopScenes scenes;
    private readonly SceneTakeovers takeovers;
    private readonly HostJsonFile<DesktopSettings> settingsFile;
    private readonly DesktopBuses buses;
    private readonly bool ownsBuses;
    private readonly string music;
    private readonly TimeProvider calendar;
    private readonly string? followed;
    private readonly AlarmNotification notification;
    private ITimer? scheduleTimer;
    private ITimer? followTimer;
    /// <summary>
    /// The followed file's stamp at the last look; Start sets it before the timer exists, and after
    /// that FollowSwitches moves it on.
    /// </summary>
    private FileStamp followedStamp;
    private UPowerWatch? power;
    private SessionWatch? session;
    /// <summary>
    /// True from the moment an alarm rings until its bell starts or it is silenced; volatile
    /// because the ring comes on the thread that ticks the alarms.
    /// </summary>
    private volatile bool ringPending;
    /// <summary>
    /// Read by the follow timer and by WatchAsync after its awaits, both off the thread that
    /// disposes.
    /// </summary>
    private volatile bool disposed;

    public DesktopServices(EmbeddedHost host, EngineRuntime runtime, string dataFolder, DesktopBuses? buses = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(runtime);
        this.host = host;
        this.runtime = runtime;
        // The program shares its connections with the tray; a services object made alone owns its own.
        ownsBuses = buses is null;
        this.buses = buses ?? new DesktopBuses();
        calendar = runtime.Calendar;
        string folder = Path.Combine(dataFolder, EmbeddedHost.FolderName);
        scenes = new EmbeddedHostScenes(host);
        takeovers = new SceneTakeovers(scenes);
        // A monitor's own program follows the switches of the program that started it, and writes none.
        followed = host.Followed is { } leader ? Path.Combine(leader.DataFolder, EmbeddedHost.FolderName, DesktopSettings.FileName) : null;
        settingsFile = new HostJsonFile<DesktopSettings>(followed ?? Path.Combine(folder, DesktopSettings.FileName), DesktopJson.Default.DesktopSettings, static () => new DesktopSettings(), StoredFileBounds.DesktopSwitches, readOnly: followed is not null);
        Events = new DesktopEvents(scenes, takeovers, settingsFile.Load(), rung => runtime.ActivityLimit = rung);
        Alarms = new AlarmRinger(folder, calendar, this);
        Schedule = new DaySchedule(folder, calendar, scenes);
        notification = new AlarmNotification(this.buses, action =>
        {
            if (action == AlarmNotification.SnoozeAction)
            {
                Alarms.Snooze();
            }
            else
            {
                Alarms.Dismiss();
            }
        });
        music = Path.Combine(runtime.App.StreamingAssetsPath, "Audio", "bgm.mp3");
        host.SceneLoaded += OnSceneLoaded;
        host.ScenePicked += takeovers.Yield;
        AlarmRingView view = new SceneObject(runtime, "[Alarm]").AddComponent<AlarmRingView>();
        view.Ringer = Alarms;
        view.Texts = () => Texts;
    }

    public DesktopEvents Events { get; }

    public AlarmRinger Alarms { get; }

    public DaySchedule Schedule { get; }

    /// <summary>The desktop page's and the alarm band's words, in the host's language as it is now.</summary>
    public DesktopTexts Texts => new(host.Texts);

    /// <summary>The program's window, which an alarm brings up; null where there is none.</summary>
    public IProgramWindow? Window { get; set; }

    /// <summary>The notification a ringing alarm shows.</summary>
    public AlarmNotification Notification => notification;

    /// <summary>An alarm began or stopped ringing (the tray shows it); raised on the thread that rang or answered it.</summary>
    public event Action? RingingChanged;

    /// <summary>The panel, for the requests that show it and to lay the desktop page out again; main thread.</summary>
    public HostPanel? Panel { get; set; }

    /// <summary>Starts the alarm and schedule clocks and, in the background, the D-Bus watches.</summary>
    public void Start()
    {
        Alarms.Start();
        // A due time of zero makes the first tick come at once, so the schedule need not wait a
        // second after the start.
        scheduleTimer = calendar.CreateTimer(static s => ((DesktopServices)s!).Schedule.Tick(), this, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        if (followed is not null)
        {
            // Taken before the timer is made; otherwise the first poll would compare against the
            // field's default and see a change where there was none.
            followedStamp = FileStamp.Of(followed);
            followTimer = TimeProvider.System.CreateTimer(static s => ((DesktopServices)s!).FollowSwitches(), this, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }

        // The task can be dropped because WatchAsync logs its own failures.
        _ = Task.Run(WatchAsync);
    }

    /// <summary>A second start's request (on the instance socket's thread); returns the line the second start prints.</summary>
    public string Handle(InstanceRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        List<string> done = AddAlarms(request.AddAlarms);

        if (request.Scene is { Length: > 0 and <= 64 } scene && scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            host.RequestScene(scene);
            done.Add("scene " + scene);
        }
        else if (request.Scene is not null)
        {
            done.Add($"--scene '{request.Scene}' is not a scene name; ignored");
        }

        // The monitor first, so the wallpaper asked for with it goes there. Both wait for the window's thread (also
        // while the window is put away), so the answer says how it went, as the notices in the window do.
        if (request.Monitor is { } monitor)
        {
            done.Add(OnWindowThread(() => host.CoverMonitor(monitor), "monitor " + monitor));
        }

        if (request.Wallpaper)
        {
            done.Add(OnWindowThread(
                () =>
                {
                    host.SetDesktopWallpaper(true);
                    return host.DesktopWallpaper is { IsOn: true } ? "desktop wallpaper" : "desktop wallpaper is not possible here: " + (host.DesktopWallpaper?.Problem ?? "no window");
                },
                "desktop wallpaper"));
        }

        if (request.Panel || done.Count == 0)
        {
            runtime.PostToMainThread(() => Panel?.Show(PanelPage.Desktop));
            done.Add("the panel");
        }

        runtime.PostToMainThread(() => Panel?.Refresh());
        runtime.Backend.Clock.Wake();
        return "Wallmate already runs with this data folder; it took: " + string.Join(", ", done);
    }

    // What the window's thread made of a request, waited for a moment (the second start waits for its answer); the
    // request still goes through when that is too short, and the answer then only says it was asked for.
    private string OnWindowThread(Func<string> work, string asked)
    {
        string? result = null;
        var finished = new ManualResetEventSlim();
        runtime.PostWindowWork(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                result = asked + ": " + e.Message;
                throw;
            }
            finally
            {
                finished.Set();
            }
        });
        runtime.Backend.Clock.Wake();

        // Not disposed: the window's thread may still set it after the wait has given up.
        return finished.Wait(AnswerPatience) ? Volatile.Read(ref result) ?? asked : asked + " (asked for)";
    }

    /// <summary>Adds alarms written "HH:MM[,DAYS]"; one line each for what was done.</summary>
    public List<string> AddAlarms(IEnumerable<string> texts)
    {
        var done = new List<string>();
        foreach (string text in texts)
        {
            if (AlarmDays.Parse(text, out string? problem) is { } parsed)
            {
                Alarm alarm = Alarms.Add(parsed.Time, parsed.Days, out bool stored);
                done.Add(stored
                    ? $"alarm {alarm.Id} set for {alarm}"
                    : $"alarm {alarm.Id} set for {alarm} but not stored: {Alarms.FilePath} could not be written, so a restart loses it");
            }
            else
            {
                Log.Error($"--add-alarm {text}: {problem}");
                done.Add($"--add-alarm {text}: {problem}");
            }
        }

        return done;
    }

    /// <summary>
    /// The alarm rings whatever the window is doing: the program stays awake, the window comes up in front, the
    /// alarm's sound starts at once at its own volume, a notification with Snooze and Dismiss goes out and the
    /// alarm-clock scene comes up, greeting with a voice line once it has loaded.
    /// </summary>
    public void Ring(Alarm alarm)
    {
        runtime.StayAwake = true;
        host.PlayOwnAudio(HostAudioKind.Alarm, music);
        if (Window is { } window)
        {
            runtime.PostWindowWork(() => window.Summon(true));
        }

        DesktopTexts words = Texts;
        _ = notification.ShowAsync(host.Texts["Tray.Title"], words.Ringing(alarm), words.Snooze, words.Dismiss);
        ringPending = true;
        Events.OnAlarmRinging(true);
        takeovers.Begin(SceneTakeover.Alarm, AlarmScene);
        if (scenes.ActiveScene == AlarmScene)
        {
            Greet();
        }

        runtime.PostToMainThread(() => Panel?.Refresh());
        RingingChanged?.Invoke();
    }

    public void Silence()
    {
        ringPending = false;
        host.PlayOwnAudio(HostAudioKind.Alarm, null);
        _ = notification.CloseAsync();
        if (Window is { } window)
        {
            runtime.PostWindowWork(() => window.Summon(false));
        }

        takeovers.End(SceneTakeover.Alarm);
        Events.OnAlarmRinging(false);
        runtime.StayAwake = false;
        runtime.PostToMainThread(() => Panel?.Refresh());
        RingingChanged?.Invoke();
    }

    /// <summary>
    /// Builds the page from the state at this moment. Labels and selected marks are fixed once
    /// made, so a tap that changes something has to refresh the panel, which the local Add does
    /// after running the action.
    /// </summary>
    public IReadOnlyList<PanelButton> Controls()
    {
        var list = new List<PanelButton>();
        DesktopTexts words = Texts;
        void Add(string label, Action tap, bool selected = false) => list.Add(new PanelButton(default, label, () =>
        {
            tap();
            Panel?.Refresh();
        }, selected));

        // A ringing alarm offers snooze and dismiss; a snoozed one offers dismiss alone.
        if (Alarms.Ringing is not null || Alarms.Snoozed is not null)
        {
            if (Alarms.Ringing is not null)
            {
                Add(words.Snooze, Alarms.Snooze, selected: true);
            }

            Add(words.Dismiss, Alarms.Dismiss, selected: true);
        }

        foreach (Alarm alarm in Alarms.Alarms)
        {
            Add(words.AlarmButton(alarm), () => Alarms.Change(alarm.Id, a => a.On = !a.On), alarm.On);
            Add(words.Earlier(alarm), () => Alarms.Change(alarm.Id, a => a.Time = Shifted(a.Time, -10)));
            Add(words.Later(alarm), () => Alarms.Change(alarm.Id, a => a.Time = Shifted(a.Time, 10)));
            Add(words.NextDays(alarm), () => Alarms.Change(alarm.Id, a => a.Days = NextDays(a.Days)));
            int id = alarm.Id;
            // Added directly because the tap does nothing: the change comes from the text field's
            // callback, which refreshes the panel itself. The id carries the alarm's number,
            // "alarm-label:3" for alarm 3, so it does not depend on the place in the list.
            list.Add(new PanelButton(default, words.LabelField(alarm), static () => { }, Id: "alarm-label:" + id, Field: new PanelTextField(words.LabelPrompt(alarm), alarm.Label, text =>
            {
                if (Alarms.Change(id, a => a.Label = text))
                {
                    Log.Info($"alarm {id} labelled '{text}'");
                }

                Panel?.Refresh();
            })));
            Add(words.Remove(alarm), () => Alarms.Remove(alarm.Id));
        }

        Add(words.AddAlarm, () =>
        {
            // One hour from now with no repeat days; at 23:30 this gives "00:30", as only the time
            // is kept.
            DateTime at = calendar.GetLocalNow().DateTime.AddHours(1);
            Alarms.Add($"{at:HH}:{at:mm}", []);
        });
        // Steps through 1 to 15 minutes and round again: 9 becomes 10, and 15 becomes 15 % 15 + 1
        // = 1.
        Add(words.SnoozeLength(Alarms.SnoozeMinutes), () => Alarms.SnoozeMinutes = Alarms.SnoozeMinutes % 15 + 1);

        DesktopSettings settings = Events.Settings;
        Add(settings.ChargerShowsChargingScene ? words.ChargerSwitchOn : words.ChargerSwitchOff, () =>
        {
            // No refresh of the events is needed here: the switch is read when the charger next
            // goes in.
            settings.ChargerShowsChargingScene = !settings.ChargerShowsChargingScene;
            settingsFile.Save(settings);
        }, settings.ChargerShowsChargingScene);
        Add(settings.BatteryLowersFrameRate ? words.BatteryRateOn : words.BatteryRateOff, () =>
        {
            settings.BatteryLowersFrameRate = !settings.BatteryLowersFrameRate;
            settingsFile.Save(settings);
            // This switch bears on the present frame rate, so the limit is worked out again now
            // instead of at the next power reading.
            Events.Refresh();
        }, settings.BatteryLowersFrameRate);

        ScheduleMode mode = Schedule.Mode;
        Add(words.ScheduleOff, () => Schedule.Change(s => s.Mode = ScheduleMode.Off), mode == ScheduleMode.Off);
        Add(words.ScheduleTimeOfDay, () => Schedule.Change(s => s.Mode = ScheduleMode.TimeOfDay), mode == ScheduleMode.TimeOfDay);
        Add(words.ScheduleRotate, () => Schedule.Change(s => s.Mode = ScheduleMode.Rotate), mode == ScheduleMode.Rotate);
        // Goes to the next step above the present value, so a hand-written 20 becomes 30; 60 and
        // more start again at 1.
        Add(words.RotateEvery(Schedule.RotateMinutes), () => Schedule.Change(s => s.RotateMinutes = s.RotateMinutes switch
        {
            < 5 => 5,
            < 15 => 15,
            < 30 => 30,
            < 60 => 60,
            _ => 1,
        }));
        return list;
    }

    /// <summary>A timer's thread, in a monitor's own program: the switches the starting program keeps, when they changed.</summary>
    internal void FollowSwitches()
    {
        if (disposed || followed is null || FileStamp.Of(followed) is var now && now == followedStamp)
        {
            return;
        }

        // The stamp was read before the file is loaded, so a write that lands during the load
        // shows as a change at the next poll.
        followedStamp = now;
        DesktopSettings next = settingsFile.Load();
        // Copied into the existing object, because the events hold that reference and would not
        // see a replacement.
        Events.Settings.ChargerShowsChargingScene = next.ChargerShowsChargingScene;
        Events.Settings.BatteryLowersFrameRate = next.BatteryLowersFrameRate;
        Events.Refresh();
        Log.Info($"desktop: the switches in {followed} changed; followed");
        runtime.PostToMainThread(() => Panel?.Refresh());
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        host.SceneLoaded -= OnSceneLoaded;
        host.ScenePicked -= takeovers.Yield;
        scheduleTimer?.Dispose();
        followTimer?.Dispose();
        Alarms.Dispose();
        notification.Dispose();
        power?.Dispose();
        session?.Dispose();
        if (ownsBuses)
        {
            buses.Dispose();
        }
    }

    /// <summary>
    /// Wraps round midnight without touching the days: "00:05" less 10 minutes is "23:55". The time
    /// must be in "HH:mm" form, or the parse throws.
    /// </summary>
    private static string Shifted(string time, int minutes) =>
        TimeOnly.ParseExact(time, "HH:mm", System.Globalization.CultureInfo.InvariantCulture).AddMinutes(minutes).ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    // Once, every day, weekdays, weekends, and round again.
    private static List<string> NextDays(List<string> days) => days.Count switch
    {
        0 => [.. AlarmDays.Names],
        7 => ["mon", "tue", "wed", "thu", "fri"],
        5 when !days.Contains("sun") && !days.Contains("sat") => ["sun", "sat"],
        _ => [],
    };

    private async Task WatchAsync()
    {
        try
        {
            UPowerWatch? p = await UPowerWatch.StartAsync(buses, Events.OnPower).ConfigureAwait(false);
            SessionWatch s = await SessionWatch.StartAsync(buses, Events.OnSession).ConfigureAwait(false);
            // Dispose may have run during the awaits, when both fields were still null, so the new
            // watches have to be released here.
            if (disposed)
            {
                p?.Dispose();
                s.Dispose();
                return;
            }

            power = p;
            session = s;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "desktop events");
        }
    }

    private void OnSceneLoaded(string scene)
    {
        Events.OnSceneLoaded(scene);
        Schedule.OnSceneLoaded(scene);
        if (scene == AlarmScene && ringPending)
        {
            Greet();
        }
    }

    // The voice line that goes with the ringing needs the character, so it waits for the alarm-clock scene.
    private void Greet()
    {
        ringPending = false;
        int hour = calendar.GetLocalNow().Hour;
        int greeting = hour < 12 ? 4017 : hour < 18 ? 4018 : 4019;
        scenes.Send(HostCommands.PlayMotion(0, greeting));
    }
}
