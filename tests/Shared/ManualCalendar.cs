namespace Wallmate.Testing;

/// <summary>A calendar the test sets: the instant and the local time zone (the machine's unless given).</summary>
public sealed class ManualCalendar(DateTimeOffset start, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = start.ToUniversalTime();

    public TimeZoneInfo Zone { get; set; } = zone ?? TimeZoneInfo.Local;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    /// <summary>A calendar standing at <paramref name="seconds"/> after the Unix epoch, in the machine's zone.</summary>
    public static ManualCalendar AtUnixSeconds(long seconds) => new(DateTimeOffset.FromUnixTimeSeconds(seconds));

    /// <summary>Sets the clock to a local time of day in the current zone.</summary>
    public void SetLocal(DateTime local) => UtcNow = new DateTimeOffset(local, Zone.GetUtcOffset(local)).ToUniversalTime();

    public void Advance(TimeSpan by) => UtcNow += by;

    public static TimeZoneInfo FixedZone(string id, int hours) => TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(hours), id, id);
}
