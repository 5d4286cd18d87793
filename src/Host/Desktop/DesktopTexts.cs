using System.Globalization;

namespace Wallmate.Host.Desktop;

/// <summary>Every text the desktop services show, in one place.</summary>
public static class DesktopTexts
{
    public const string ChargerSwitchOn = "充电切换场景：开";
    public const string ChargerSwitchOff = "充电切换场景：关";
    public const string BatteryRateOn = "电池省电帧率：开";
    public const string BatteryRateOff = "电池省电帧率：关";
    public const string Snooze = "稍后提醒";
    public const string Dismiss = "关闭闹钟";
    public const string AddAlarm = "新闹钟 +1 小时";
    public const string ScheduleOff = "背景日程：关";
    public const string ScheduleTimeOfDay = "背景日程：按时段";
    public const string ScheduleRotate = "背景日程：轮换";
    public const string RingHint = "点击：稍后提醒 · 长按：关闭";

    public static string SnoozeLength(int minutes) => "贪睡 " + minutes.ToString(CultureInfo.InvariantCulture) + " 分钟";

    public static string RotateEvery(int minutes) => "轮换间隔 " + minutes.ToString(CultureInfo.InvariantCulture) + " 分钟";

    /// <summary>An alarm's button: its time, days, label and switch.</summary>
    public static string AlarmButton(Alarm alarm) => $"{alarm.Time} {Days(alarm)}{(alarm.Label.Length > 0 ? " " + alarm.Label : string.Empty)}{(alarm.On ? "：开" : "：关")}";

    public static string Remove(Alarm alarm) => "删除 " + alarm.Time;

    public static string Later(Alarm alarm) => alarm.Time + " 推后 10 分";

    public static string Earlier(Alarm alarm) => alarm.Time + " 提前 10 分";

    public static string NextDays(Alarm alarm) => alarm.Time + " 重复：" + Days(alarm);

    public static string Ringing(Alarm alarm) => $"闹钟 {alarm.Time}{(alarm.Label.Length > 0 ? " · " + alarm.Label : string.Empty)}";

    public static string Days(Alarm alarm) => alarm.Days.Count switch
    {
        0 => "一次",
        7 => "每天",
        _ => string.Concat(alarm.Days.Select(d => "日一二三四五六"[(int)AlarmDays.Day(d)])),
    };
}
