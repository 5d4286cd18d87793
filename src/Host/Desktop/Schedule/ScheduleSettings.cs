using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wallmate.Host.Desktop;

/// <summary>How the background changes through the day; in the file "off", "timeOfDay" or "rotate".</summary>
[JsonConverter(typeof(ScheduleModeConverter))]
public enum ScheduleMode
{
    /// <summary>The background changes only when the user picks one.</summary>
    Off,

    /// <summary>Each period of the day has its background.</summary>
    TimeOfDay,

    /// <summary>The backgrounds take turns every <see cref="ScheduleSettings.RotateMinutes"/>.</summary>
    Rotate,
}

/// <summary>One period of the day: from its start (local "HH:mm") to the next period's start.</summary>
public sealed class SchedulePeriod
{
    public string Start { get; set; } = "00:00";

    public int BackgroundId { get; set; }

    internal TimeOnly StartTime => TimeOnly.ParseExact(Start, "HH:mm", CultureInfo.InvariantCulture);
}

/// <summary>The day's schedule, kept in <c>&lt;data-dir&gt;/host/schedule.json</c>.</summary>
public sealed class ScheduleSettings
{
    public const string FileName = "schedule.json";

    public ScheduleMode Mode { get; set; } = ScheduleMode.Off;

    /// <summary>The periods by their start: morning room, afternoon classroom, seaside at dusk, starry night.</summary>
    public List<SchedulePeriod> Periods { get; set; } =
    [
        new() { Start = "06:00", BackgroundId = 3000 },
        new() { Start = "12:00", BackgroundId = 3004 },
        new() { Start = "17:00", BackgroundId = 3001 },
        new() { Start = "20:00", BackgroundId = 3002 },
    ];

    public int RotateMinutes { get; set; } = 30;

    /// <summary>The backgrounds the rotation goes through, in order (the scene's list when it has sent one).</summary>
    public List<int> RotateBackgrounds { get; set; } = [3000, 3004, 3001, 3002, 3003];

    internal string? Problem()
    {
        if (!Enum.IsDefined(Mode))
        {
            return $"mode {(int)Mode} is not off, timeOfDay or rotate";
        }

        if (Periods is null || Periods.Count == 0 || Periods.Any(p => p is null || !TimeOnly.TryParseExact(p.Start, "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)))
        {
            return "periods must be one or more, each with a start of HH:mm";
        }

        if (Periods.Select(p => p.Start).Distinct().Count() != Periods.Count)
        {
            return "two periods start at the same time";
        }

        if (RotateMinutes is < 1 or > 24 * 60)
        {
            return $"rotateMinutes {RotateMinutes} is not 1 to 1440";
        }

        return RotateBackgrounds is null || RotateBackgrounds.Count == 0 ? "rotateBackgrounds is empty" : null;
    }
}

/// <summary>Writes the schedule's mode as its camel-case name.</summary>
public sealed class ScheduleModeConverter() : JsonStringEnumConverter<ScheduleMode>(JsonNamingPolicy.CamelCase, allowIntegerValues: false);
