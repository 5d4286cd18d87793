namespace Wallmate.Host.Desktop;

/// <summary>The contents of <c>&lt;data-dir&gt;/host/alarms.json</c>: the alarms and the snooze length.</summary>
public sealed class AlarmBook
{
    public const string FileName = "alarms.json";
    public const int DefaultSnoozeMinutes = 9;

    public int SnoozeMinutes { get; set; } = DefaultSnoozeMinutes;

    public List<Alarm> Alarms { get; set; } = [];

    /// <summary>
    /// The snooze that ends first; null when none is. Kept beside <see cref="Snoozes"/> for files written before
    /// there could be several, and for the programs that read those.
    /// </summary>
    public AlarmSnooze? Snoozed { get; set; }

    /// <summary>Every alarm snoozed now, each with when it rings again.</summary>
    public List<AlarmSnooze> Snoozes { get; set; } = [];

    internal string? Problem()
    {
        if (SnoozeMinutes is < 1 or > 60)
        {
            return $"snoozeMinutes {SnoozeMinutes} is not 1 to 60";
        }

        if (Alarms is null || Alarms.Any(a => a is null))
        {
            return "an alarm is null";
        }

        if (Snoozes is null || Snoozes.Any(s => s is null))
        {
            return "a snooze is null";
        }

        if (Alarms.GroupBy(a => a.Id).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            return $"alarm id {twice.Key} is used twice";
        }

        return Alarms.Select(a => a.Problem()).FirstOrDefault(p => p is not null);
    }
}
