using System.Globalization;

namespace Wallmate.Host.Desktop;

/// <summary>One alarm as <c>alarms.json</c> keeps it.</summary>
public sealed class Alarm
{
    public int Id { get; set; }

    /// <summary>The local time of day, "HH:mm" (24-hour clock).</summary>
    public string Time { get; set; } = "07:00";

    /// <summary>The days it rings ("mon" to "sun"); none means once, at the next time of day, then it turns off.</summary>
    public List<string> Days { get; set; } = [];

    public string Label { get; set; } = string.Empty;

    public bool On { get; set; } = true;

    /// <summary>The local date and time of the last time it rang (or was missed); it never rings for that time again.</summary>
    public DateTime? LastRung { get; set; }

    /// <summary>"07:30 mon+tue" and the like, for lines and buttons.</summary>
    public override string ToString() => Days.Count == 0 ? Time : Time + " " + string.Join('+', Days);

    internal TimeOnly TimeOfDay => TimeOnly.ParseExact(Time, "HH:mm", CultureInfo.InvariantCulture);

    internal Alarm Copy() => new() { Id = Id, Time = Time, Days = [.. Days], Label = Label, On = On, LastRung = LastRung };

    /// <summary>What is wrong with it; null when nothing is.</summary>
    internal string? Problem() =>
        !TimeOnly.TryParseExact(Time, "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? $"alarm {Id}: time \"{Time}\" is not HH:mm"
        : Days.FirstOrDefault(d => !AlarmDays.Names.Contains(d)) is { } bad ? $"alarm {Id}: \"{bad}\" is not a day (mon to sun)"
        : Label is null ? $"alarm {Id}: no label"
        : null;
}
