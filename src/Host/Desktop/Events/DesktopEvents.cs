using Wallmate.Engine.Backends;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// What the desktop's own events do to the scenes: the charger going in shows the charging scene with its state
/// (and follows it), the charger coming out returns to the scene that was showing; on battery the loop drops to
/// the background rate; locked, blanked or asleep it holds (nothing drawn, sounds paused) and comes back with the
/// last picture. The D-Bus watches feed it; it knows no bus, so tests drive it directly. Safe from any thread.
/// </summary>
public sealed class DesktopEvents
{
    public const string ChargingScene = SceneNames.PowerCharge;

    private readonly Lock gate = new();
    private readonly IDesktopScenes scenes;
    private readonly SceneTakeovers takeovers;
    private readonly Action<WindowActivity> limit;
    private readonly DesktopSettings settings;
    private PowerSupply? supply;
    private SessionState session;
    private bool alarmRinging;
    private WindowActivity? lastLimit;

    /// <summary>
    /// <paramref name="limit"/> imposes the loop's least active rung (the engine's activity limit).
    /// </summary>
    public DesktopEvents(IDesktopScenes scenes, SceneTakeovers takeovers, DesktopSettings settings, Action<WindowActivity> limit)
    {
        this.scenes = scenes;
        this.takeovers = takeovers;
        this.settings = settings;
        this.limit = limit;
    }

    public DesktopSettings Settings => settings;

    /// <summary>The power supply as last heard; null before the first reading.</summary>
    public PowerSupply? Supply
    {
        get
        {
            lock (gate)
            {
                return supply;
            }
        }
    }

    public void OnPower(PowerSupply now)
    {
        PowerSupply? was;
        lock (gate)
        {
            was = supply;
            supply = now;
        }

        if (was is { OnBattery: true } && !now.OnBattery)
        {
            Log.Info($"desktop: the charger went in (charge type {now.ChargeType}, {now.Percentage:0}%)");
            if (settings.ChargerShowsChargingScene)
            {
                takeovers.Begin(SceneTakeover.Charging, ChargingScene);
            }
        }
        else if (was is { OnBattery: false } && now.OnBattery)
        {
            Log.Info($"desktop: the charger came out ({now.Percentage:0}%)");
            takeovers.End(SceneTakeover.Charging);
        }
        else if (was is { } before && !now.OnBattery && before.ChargeType != now.ChargeType && scenes.ActiveScene == ChargingScene)
        {
            scenes.Send(HostCommands.ChangePower(now.ChargeType));
        }

        UpdateLimit();
    }

    public void OnSession(SessionState now)
    {
        lock (gate)
        {
            session = now;
        }

        UpdateLimit();
    }

    /// <summary>A ringing alarm is heard over a locked screen (the machine asleep still holds everything).</summary>
    public void OnAlarmRinging(bool ringing)
    {
        lock (gate)
        {
            alarmRinging = ringing;
        }

        UpdateLimit();
    }

    /// <summary>The charging figure exists once its scene has loaded: that is when it learns the state.</summary>
    public void OnSceneLoaded(string scene)
    {
        if (scene == ChargingScene && Supply is { OnBattery: false } now)
        {
            scenes.Send(HostCommands.ChangePower(now.ChargeType));
        }
    }

    /// <summary>Applies the settings again after they changed.</summary>
    public void Refresh() => UpdateLimit();

    private void UpdateLimit()
    {
        WindowActivity rung;
        lock (gate)
        {
            bool hidden = session.Asleep || ((session.SessionLocked || session.ScreenSaverActive) && !alarmRinging);
            rung = hidden ? WindowActivity.Hidden
                : supply is { OnBattery: true } && settings.BatteryLowersFrameRate ? WindowActivity.Background
                : WindowActivity.Focused;
            if (rung == lastLimit)
            {
                return;
            }

            lastLimit = rung;
        }

        limit(rung);
    }
}
