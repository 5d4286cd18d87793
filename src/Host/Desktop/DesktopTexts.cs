/*
 * Turns the state of alarms and switches into words by looking up keys in the host's texts and
 * filling in times, labels and minutes. Only the texts object is kept, so an instance speaks the
 * language it was made with and a caller takes a fresh one after a change. Optional parts, such as
 * a label, are passed as an empty string when absent.
 */
using Wallmate.Host.Texts;

namespace Wallmate.Host.Desktop;

/// <summary>Every text the desktop services show, in the host's language (the "Desktop." entries of its texts).</summary>
public sealed class DesktopTexts(HostTexts texts)
{
    public string ChargerSwitchOn => texts["Desktop.ChargerSwitch.On"];

    public string ChargerSwitchOff => texts["Desktop.ChargerSwitch.Off"];

    public string BatteryRateOn => texts["Desktop.BatteryRate.On"];

    public string BatteryRateOff => texts["Desktop.BatteryRate.Off"];

    public string Snooze => texts["Desktop.Snooze"];

    public string Dismiss => texts["Desktop.Dismiss"];

    public string AddAlarm => texts["Desktop.AddAlarm"];

    public string ScheduleOff => texts["Desktop.Schedule.Off"];

    public string ScheduleTimeOfDay => texts["Desktop.Schedule.TimeOfDay"];

    public string ScheduleRotate => texts["Desktop.Schedule.Rotate"];

    public string RingHint => texts["Desktop.RingHint"];

    public string SnoozeLength(int minutes) => texts.Format("Desktop.SnoozeLength", minutes);

    /// <summary>
    /// Takes the interval now in force, not the one a tap would move to.
    /// </summary>
    public string RotateEvery(int minutes) => texts.Format("Desktop.RotateEvery", minutes);

    /// <summary>An alarm's button: its time, days, label and switch.</summary>
    public string AlarmButton(Alarm alarm) =>
        texts.Format(alarm.On ? "Desktop.Alarm.On" : "Desktop.Alarm.Off", alarm.Time, Days(alarm), alarm.Label.Length > 0 ? " " + alarm.Label : string.Empty);

    public string Remove(Alarm alarm) => texts.Format("Desktop.Alarm.Remove", alarm.Time);

    public string Later(Alarm alarm) => texts.Format("Desktop.Alarm.Later", alarm.Time);

    public string Earlier(Alarm alarm) => texts.Format("Desktop.Alarm.Earlier", alarm.Time);

    /// <summary>An alarm's label field, as it shows when nobody types into it.</summary>
    public string LabelField(Alarm alarm) => texts.Format("Desktop.Alarm.Label", alarm.Time, alarm.Label.Length > 0 ? alarm.Label : texts["Desktop.Alarm.NoLabel"]);

    /// <summary>What stands before the text while the label is typed.</summary>
    public string LabelPrompt(Alarm alarm) => texts.Format("Desktop.Alarm.Label", alarm.Time, string.Empty);

    /// <summary>
    /// Names the days the alarm has now; the tap on this button is what moves it to the next set.
    /// </summary>
    public string NextDays(Alarm alarm) => texts.Format("Desktop.Alarm.Repeat", alarm.Time, Days(alarm));

    /// <summary>
    /// The separator travels with the label, so "Work" is passed as " · Work" and an alarm without
    /// a label leaves no stray dot.
    /// </summary>
    public string Ringing(Alarm alarm) => texts.Format("Desktop.Ringing", alarm.Time, alarm.Label.Length > 0 ? " · " + alarm.Label : string.Empty);

    /// <summary>
    /// Goes by the number of days alone for none and seven. Other sets, weekdays included, are
    /// spelled out day by day in their stored order, with a joiner that also comes from the
    /// language's texts.
    /// </summary>
    public string Days(Alarm alarm) => alarm.Days.Count switch
    {
        0 => texts["Desktop.Days.Once"],
        7 => texts["Desktop.Days.Daily"],
        _ => string.Join(texts["Desktop.Days.Join"], alarm.Days.Select(d => texts["Desktop.Day." + (int)AlarmDays.Day(d)])),
    };
}
