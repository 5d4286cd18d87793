namespace Wallmate.Tests.Support;

/// <summary>A calendar clock standing at one moment, in the machine's time zone.</summary>
internal sealed class FixedCalendar(DateTimeOffset utcNow) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = utcNow;

    public static FixedCalendar AtUnixSeconds(long seconds) => new(DateTimeOffset.FromUnixTimeSeconds(seconds));

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}
