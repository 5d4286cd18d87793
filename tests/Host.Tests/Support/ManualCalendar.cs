namespace Wallmate.Host.Tests.Support;

/// <summary>A calendar the test sets: the instant and the local time zone.</summary>
internal sealed class ManualCalendar(DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = start.ToUniversalTime();

    public TimeZoneInfo Zone { get; set; } = zone;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    /// <summary>Sets the clock to a local time of day in the current zone.</summary>
    public void SetLocal(DateTime local) => UtcNow = new DateTimeOffset(local, Zone.GetUtcOffset(local)).ToUniversalTime();

    public void Advance(TimeSpan by) => UtcNow += by;

    public static TimeZoneInfo FixedZone(string id, int hours) => TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(hours), id, id);
}
