using System.Globalization;
using Wallmate.Engine.Rendering.UI;

/// <summary>The alarm clock's face: the local time in hours and minutes, and the date, renewed when the minute changes.</summary>
public sealed class ClockFace : Component
{
    private static readonly string[] WeekDays = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];
    private DateTime shown = DateTime.MinValue;

    public Text? TimeText { get; set; }

    public Text? DateText { get; set; }

    /// <summary>"HH:mm" of a clock time.</summary>
    public static string TimeLabel(DateTime now) => now.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The date with its weekday, for example "12月25日 星期五".</summary>
    public static string DateLabel(DateTime now) =>
        now.Month.ToString(CultureInfo.InvariantCulture) + "月" + now.Day.ToString(CultureInfo.InvariantCulture) + "日 " + WeekDays[(int)now.DayOfWeek];

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        DateTime now = Runtime.Calendar.GetLocalNow().DateTime;
        var minute = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, DateTimeKind.Unspecified);
        if (minute == shown)
        {
            return;
        }

        shown = minute;
        if (TimeText is not null)
        {
            TimeText.Content = TimeLabel(now);
        }

        if (DateText is not null)
        {
            DateText.Content = DateLabel(now);
        }
    }
}
