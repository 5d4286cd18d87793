namespace Wallmate.Host.Desktop;

/// <summary>A desktop event that shows its own scene for a while; a later one in this list goes over an earlier one.</summary>
public enum SceneTakeover
{
    /// <summary>The charger is in: the charging scene.</summary>
    Charging,

    /// <summary>An alarm rings: the alarm-clock scene.</summary>
    Alarm,
}
