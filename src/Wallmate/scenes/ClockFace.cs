using System.Globalization;
using Wallmate.Engine.Rendering.UI;

/// <summary>
/// The alarm clock's face: the local time in hours and minutes, and the date, renewed when the minute or the
/// language changes. The date is in the application's language, its words from the language table; the
/// scene's own Chinese where the table has none.
/// </summary>
public sealed class ClockFace : Component
{
    private static readonly string[] WeekDays = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];
    private DateTime shown = DateTime.MinValue;
    private string shownLanguage = string.Empty;

    public Text? TimeText { get; set; }

    public Text? DateText { get; set; }

    /// <summary>"HH:mm" of a clock time.</summary>
    public static string TimeLabel(DateTime now) => now.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The date with its weekday, for example "12月25日 星期五".</summary>
    public static string DateLabel(DateTime now) =>
        now.Month.ToString(CultureInfo.InvariantCulture) + "月" + now.Day.ToString(CultureInfo.InvariantCulture) + "日 " + WeekDays[(int)now.DayOfWeek];

    /// <summary>
    /// The date in <paramref name="language"/>: the language table's pattern filled with its month and weekday
    /// names ("Friday 25 December"); <see cref="DateLabel(DateTime)"/> where the table lacks any of them.
    /// </summary>
    public static string DateLabel(DateTime now, string language)
    {
        string pattern = ConfigLanuage.Text(LanuageRows.Date, language, string.Empty);
        string month = ConfigLanuage.Text(LanuageRows.FirstMonth + now.Month - 1, language, string.Empty);
        string weekday = ConfigLanuage.Text(LanuageRows.FirstWeekday + (int)now.DayOfWeek, language, string.Empty);
        if (pattern.Length == 0 || month.Length == 0 || weekday.Length == 0)
        {
            return DateLabel(now);
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, month, now.Day.ToString(CultureInfo.InvariantCulture), weekday);
        }
        catch (FormatException)
        {
            Log.Error("ClockFace: the language table's date pattern is not one: " + pattern);
            return DateLabel(now);
        }
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        DateTime now = Runtime.Calendar.GetLocalNow().DateTime;
        var minute = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, DateTimeKind.Unspecified);
        string language = Runtime.App.Language;
        if (minute == shown && language == shownLanguage)
        {
            return;
        }

        shown = minute;
        shownLanguage = language;
        if (TimeText is not null)
        {
            TimeText.Content = TimeLabel(now);
        }

        if (DateText is not null)
        {
            DateText.Content = DateLabel(now, language);
        }
    }
}
