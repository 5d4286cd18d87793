namespace Wallmate.Host.Desktop;

/// <summary>A snoozed alarm as <c>alarms.json</c> keeps it, so a restart in between still rings it at its time.</summary>
public sealed class AlarmSnooze
{
    /// <summary>The alarm's id.</summary>
    public int Alarm { get; set; }

    /// <summary>When it rings again, local date and time.</summary>
    public DateTime Due { get; set; }
}
