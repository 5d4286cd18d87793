using Wallmate.Engine.Storage;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// Changes the in-app scene's background through the day: by the period of the day, or in turn every N minutes.
/// It acts only when the period (or turn) changes, so a background the user picks by hand holds until then; a
/// change while another scene shows waits for the in-app scene. Its settings are in their own file. Safe from any thread.
/// </summary>
public sealed class DaySchedule
{
    public const string InAppScene = SceneNames.GameSpace;

    private readonly Lock gate = new();
    private readonly HostJsonFile<ScheduleSettings> file;
    private readonly TimeProvider calendar;
    private readonly IDesktopScenes scenes;
    private ScheduleSettings settings;
    private long? turn;
    private int? waiting;

    public DaySchedule(string hostFolder, TimeProvider calendar, IDesktopScenes scenes)
    {
        this.calendar = calendar;
        this.scenes = scenes;
        file = new HostJsonFile<ScheduleSettings>(Path.Combine(hostFolder, ScheduleSettings.FileName), DesktopJson.Default.ScheduleSettings, static () => new ScheduleSettings(), StoredFileBounds.Schedule, static s => s.Problem());
        settings = file.Load();
    }

    public string FilePath => file.Path;

    public ScheduleMode Mode
    {
        get
        {
            lock (gate)
            {
                return settings.Mode;
            }
        }
    }

    public int RotateMinutes
    {
        get
        {
            lock (gate)
            {
                return settings.RotateMinutes;
            }
        }
    }

    /// <summary>The background the schedule gives now; null when it is off.</summary>
    public int? CurrentBackground
    {
        get
        {
            lock (gate)
            {
                return Current(Now()).Background;
            }
        }
    }

    /// <summary>Changes the settings (mode, periods, rotation) and saves them; the new schedule applies at once.</summary>
    public bool Change(Action<ScheduleSettings> change)
    {
        lock (gate)
        {
            ScheduleSettings changed = Copy(settings);
            change(changed);
            if (changed.Problem() is { } problem)
            {
                Log.Error("host: the schedule was not changed: " + problem);
                return false;
            }

            settings = changed;
            turn = null;
            file.Save(settings);
        }

        Tick();
        return true;
    }

    /// <summary>Looks at the clock; a new period or turn changes the background.</summary>
    public void Tick()
    {
        int? send = null;
        lock (gate)
        {
            (long? now, int? background) = Current(Now());
            if (now is null || now == turn)
            {
                return;
            }

            turn = now;
            if (scenes.ActiveScene == InAppScene)
            {
                send = background;
                waiting = null;
            }
            else
            {
                waiting = background;
            }
        }

        if (send is { } id)
        {
            Log.Info($"schedule: background {id}");
            scenes.Send(HostCommands.ModifyBackground(InAppScene, id));
        }
    }

    /// <summary>A change that came while another scene showed applies when the in-app scene has loaded.</summary>
    public void OnSceneLoaded(string scene)
    {
        int? send;
        lock (gate)
        {
            if (scene != InAppScene || waiting is null)
            {
                return;
            }

            send = waiting;
            waiting = null;
        }

        scenes.Send(HostCommands.ModifyBackground(InAppScene, send.Value));
    }

    private static ScheduleSettings Copy(ScheduleSettings s) => new()
    {
        Mode = s.Mode,
        Periods = [.. s.Periods.Select(p => new SchedulePeriod { Start = p.Start, BackgroundId = p.BackgroundId })],
        RotateMinutes = s.RotateMinutes,
        RotateBackgrounds = [.. s.RotateBackgrounds],
    };

    private DateTime Now() => calendar.GetLocalNow().DateTime;

    /// <summary>A number for the period (or turn) <paramref name="now"/> is in, and its background.</summary>
    private (long? Turn, int? Background) Current(DateTime now)
    {
        switch (settings.Mode)
        {
            case ScheduleMode.TimeOfDay:
                List<SchedulePeriod> periods = [.. settings.Periods.OrderBy(p => p.StartTime)];
                TimeOnly time = TimeOnly.FromDateTime(now);
                int index = periods.FindLastIndex(p => p.StartTime <= time);

                // Before the first start of the day it is still the last period of the day before.
                DateTime day = index < 0 ? now.Date.AddDays(-1) : now.Date;
                index = index < 0 ? periods.Count - 1 : index;
                return ((day.Ticks / TimeSpan.TicksPerDay * 100) + index, periods[index].BackgroundId);
            case ScheduleMode.Rotate:
                long n = now.Ticks / TimeSpan.FromMinutes(settings.RotateMinutes).Ticks;
                return (n, settings.RotateBackgrounds[(int)(n % settings.RotateBackgrounds.Count)]);
            default:
                return (null, null);
        }
    }
}
