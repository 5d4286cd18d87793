/*
 * Checks when DaySchedule sends a background command, using a manual calendar and fake scenes that
 * record what is sent. Change can send at once, Tick sends when a new period or turn has begun,
 * and OnSceneLoaded sends what was held back while another scene was showing. Tests set the time
 * before they tick and compare the recorded commands or their number, so a repeated command fails
 * as well as a missing one. Settings live in a file in the data folder, which a second instance
 * reads back.
 */
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class DayScheduleTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 12, 26);
    private readonly LogCapture log = new();
    private readonly TempFolder data = new();
    private readonly ManualCalendar calendar = new(DateTimeOffset.MinValue, ManualCalendar.FixedZone("here", 8));
    private readonly FakeScenes scenes = new("gamespace");

    public DayScheduleTests() => At(5, 0);

    public void Dispose()
    {
        log.Dispose();
        data.Dispose();
    }

    private void At(int hour, int minute, int days = 0) => calendar.SetLocal(Day.AddDays(days) + new TimeSpan(hour, minute, 0));

    private List<string> Sent() => [.. scenes.Sent];

    private static string Background(int id) => HostCommands.ModifyBackground("gamespace", id);

    [Fact]
    public void By_time_of_day_each_period_brings_its_background_once_and_a_hand_pick_holds_until_the_next()
    {
        var schedule = new DaySchedule(data.Path, calendar, scenes);
        schedule.Tick();
        Assert.Empty(scenes.Sent);

        // 05:00 is still the night before.
        Assert.True(schedule.Change(s => s.Mode = ScheduleMode.TimeOfDay));
        // Change sends by itself, without a Tick. At 05:00 the period that began at 20:00 still
        // holds, so its background 3002 is the one sent.
        Assert.Equal([Background(3002)], Sent());

        At(6, 0);
        schedule.Tick();
        // 09:30 lies in the period that began at 06:00, so this tick sends nothing.
        At(9, 30);
        schedule.Tick();
        Assert.Equal([Background(3002), Background(3000)], Sent());

        // The user picks the garden by hand at 09:30 (the panel sends it); the schedule says nothing until noon.
        At(11, 59);
        schedule.Tick();
        Assert.Equal(2, scenes.Sent.Count);
        At(12, 0);
        schedule.Tick();
        At(17, 0);
        schedule.Tick();
        At(20, 0);
        schedule.Tick();
        At(6, 0, days: 1);
        schedule.Tick();
        // One command per period entered: at 05:00, 06:00, 12:00, 17:00, 20:00 and 06:00 the next
        // day.
        Assert.Equal([Background(3002), Background(3000), Background(3004), Background(3001), Background(3002), Background(3000)], Sent());
    }

    [Fact]
    public void Rotation_takes_turns_every_n_minutes_and_a_change_in_another_scene_waits_for_the_in_app_one()
    {
        var schedule = new DaySchedule(data.Path, calendar, scenes);
        Assert.True(schedule.Change(s =>
        {
            s.Mode = ScheduleMode.Rotate;
            s.RotateMinutes = 10;
            s.RotateBackgrounds = [3000, 3001];
        }));
        At(5, 10);
        schedule.Tick();
        // The first command came from Change at 05:00, the second from the turn due ten minutes
        // later.
        Assert.Equal(2, scenes.Sent.Count);
        Assert.NotEqual(scenes.Sent.First(), scenes.Sent.Last());

        scenes.ShowScene("wallpaper");
        At(5, 20);
        schedule.Tick();
        Assert.Equal(2, scenes.Sent.Count);
        // The turn due at 05:20 was held back because "wallpaper" was showing. The load notice
        // releases it without another tick.
        schedule.OnSceneLoaded("gamespace");
        Assert.Equal(3, scenes.Sent.Count);
    }

    [Fact]
    public void The_settings_are_kept_in_their_own_file_and_one_that_cannot_be_read_is_one_line_and_the_defaults()
    {
        var schedule = new DaySchedule(data.Path, calendar, scenes);
        schedule.Change(s =>
        {
            s.Mode = ScheduleMode.TimeOfDay;
            s.Periods = [new() { Start = "07:00", BackgroundId = 3003 }, new() { Start = "19:00", BackgroundId = 3002 }];
        });
        string text = File.ReadAllText(schedule.FilePath);
        Assert.Contains("\"mode\": \"timeOfDay\"", text, StringComparison.Ordinal);
        // 05:00 is before the first start at 07:00, so the last period, from 19:00, is still in
        // force: 3002. A new instance answers, so the periods came from the file.
        Assert.Equal(3002, new DaySchedule(data.Path, calendar, scenes).CurrentBackground);

        // In turn: an unknown mode, no periods, a malformed start time, a rotation of zero minutes
        // and JSON that breaks off.
        foreach (string bad in new[] { "{\"mode\":\"sometimes\"}", "{\"periods\":[]}", "{\"periods\":[{\"start\":\"7am\"}]}", "{\"rotateMinutes\":0}", "{" })
        {
            File.WriteAllText(schedule.FilePath, bad);
            int errors = log.Errors.Count;
            var fresh = new DaySchedule(data.Path, calendar, scenes);
            Assert.Equal(ScheduleMode.Off, fresh.Mode);
            Assert.Equal(errors + 1, log.Errors.Count);
            Assert.Equal(bad, File.ReadAllText(schedule.FilePath + ".unreadable"));
        }

        // Values from code are checked like those from the file: a negative length is refused and
        // Change returns false.
        Assert.False(schedule.Change(s => s.RotateMinutes = -1));
    }
}
