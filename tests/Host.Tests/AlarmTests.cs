/*
 * Tests AlarmRinger with a clock that moves only when told and a bell that only counts. A test
 * sets the time with At and then calls Tick, which is where the ringer compares the clock with its
 * alarms and snoozes; moving the clock alone rings nothing. A restart is played by disposing one
 * ringer and building another over the same folder, so what the second one knows comes from the
 * alarms file. The calendar and the bell are shared by all ringers of a test, so the list of rings
 * runs on across restarts.
 */
using Wallmate.Host.Desktop;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class AlarmTests : IDisposable
{
    // A Saturday.
    private static readonly DateTime Morning = new(2026, 12, 26, 6, 59, 0);
    private readonly LogCapture log = new();
    private readonly TempFolder data = new();
    /// <summary>
    /// The start value does not matter, as the constructor sets the local time before a test
    /// begins. The zone is one hour ahead of UTC, which the time zone test builds on.
    /// </summary>
    private readonly ManualCalendar calendar = new(DateTimeOffset.MinValue, ManualCalendar.FixedZone("east", 1));
    private readonly Bell bell = new();

    /// <summary>
    /// Starts one minute before 07:00, the time most tests use, so an alarm added at once is still
    /// to come.
    /// </summary>
    public AlarmTests() => calendar.SetLocal(Morning);

    public void Dispose()
    {
        log.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Each call builds a new ringer that reads whatever the file holds at that moment. The one
    /// before should be disposed first, as a program that ends would be.
    /// </summary>
    private AlarmRinger Ringer() => new(data.Path, calendar, bell);

    /// <summary>
    /// Sets a time on the same Saturday, and can move backwards as well as forwards. A Tick must
    /// follow for the ringer to notice.
    /// </summary>
    private void At(int hour, int minute, int second = 0)
    {
        calendar.SetLocal(Morning.Date + new TimeSpan(hour, minute, second));
    }

    [Fact]
    public void An_alarm_rings_at_its_time_snoozes_for_the_set_minutes_is_dismissed_and_rings_no_more_that_day()
    {
        using AlarmRinger ringer = Ringer();
        Alarm alarm = ringer.Add("07:00", ["sat", "sun"], "起床");
        ringer.Tick();
        Assert.Empty(bell.Rung);

        At(7, 0, 0);
        ringer.Tick();
        Assert.Equal([alarm.Id], bell.Rung);
        Assert.Equal(alarm.Id, ringer.Ringing?.Id);
        // A second look within the same minute must not ring again: the alarm is already ringing.
        ringer.Tick();
        Assert.Single(bell.Rung);

        // Snoozing silences the bell and waits nine minutes from 07:00, so 07:08:59 is still quiet
        // and 07:09:00 rings.
        ringer.Snooze();
        Assert.Equal(1, bell.Silenced);
        Assert.Null(ringer.Ringing);
        At(7, 8, 59);
        ringer.Tick();
        Assert.Single(bell.Rung);
        At(7, 9, 0);
        ringer.Tick();
        Assert.Equal([alarm.Id, alarm.Id], bell.Rung);

        ringer.Dismiss();
        Assert.Equal(2, bell.Silenced);
        At(7, 30);
        ringer.Tick();
        Assert.Equal(2, bell.Rung.Count);
        // Sunday is in the alarm's days, so the next ring is tomorrow at the same time, not a week
        // later.
        Assert.Equal(Morning.Date.AddDays(1) + new TimeSpan(7, 0, 0), ringer.NextRing(alarm.Id));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_snooze_survives_another_alarm_that_rings_and_is_dismissed_or_snoozed_before_it_ends(bool restartBetween, bool snoozeTheOther)
    {
        int first;
        int second;
        using (AlarmRinger ringer = Ringer())
        {
            // An empty list of days makes a one-time alarm, so any later ring of either alarm can
            // come only from its snooze.
            first = ringer.Add("07:00", []).Id;
            second = ringer.Add("07:03", []).Id;
            At(7, 0);
            ringer.Tick();
            ringer.Snooze();
        }

        // The other alarm rings while the first is snoozed (until 07:09), and is answered.
        AlarmRinger current = Ringer();
        At(7, 3);
        current.Tick();
        Assert.Equal(second, current.Ringing?.Id);
        if (snoozeTheOther)
        {
            current.Snooze();
            // Both snoozes are held side by side, the earliest due first: 07:00 + 9 and 07:03 + 9
            // minutes.
            Assert.Equal([(first, Morning.Date + new TimeSpan(7, 9, 0)), (second, Morning.Date + new TimeSpan(7, 12, 0))], current.Snoozes.Select(s => (s.Alarm.Id, s.Due)));
        }
        else
        {
            current.Dismiss();
            // Dismissing ends only the alarm that is ringing; the first one's snooze goes on
            // waiting.
            Assert.Equal(first, current.Snoozed?.Alarm.Id);
        }

        if (restartBetween)
        {
            // The ringer is replaced while a snooze is still pending, so the new one must find it
            // in the file.
            current.Dispose();
            current = Ringer();
        }

        At(7, 9);
        current.Tick();
        Assert.Equal([first, second, first], bell.Rung);
        current.Dismiss();
        At(7, 12);
        current.Tick();
        // At 07:12 the second alarm rings again only if it was snoozed; after a dismissal the list
        // stays at three.
        Assert.Equal(snoozeTheOther ? [first, second, first, second] : [first, second, first], bell.Rung);
        current.Dispose();
        // With both snoozes used up the key is still written, but as null.
        Assert.Contains("\"snoozed\": null", File.ReadAllText(current.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_with_the_one_snooze_of_before_still_rings_it_and_the_panel_s_dismiss_ends_the_first_snooze_only()
    {
        Directory.CreateDirectory(data.Path);
        // Both alarms are switched off and marked as already rung, so only the snooze can make the
        // bell ring.
        File.WriteAllText(Path.Combine(data.Path, AlarmBook.FileName), """
            {
              "snoozeMinutes": 9,
              "alarms": [ { "id": 1, "time": "07:00", "days": [], "label": "", "on": false, "lastRung": "2026-12-26T07:00:00" },
                          { "id": 2, "time": "06:50", "days": [], "label": "", "on": false, "lastRung": "2026-12-26T06:50:00" } ],
              "snoozed": { "alarm": 1, "due": "2026-12-26T07:09:00" }
            }
            """);
        using (AlarmRinger ringer = Ringer())
        {
            Assert.Equal([1], ringer.Snoozes.Select(s => s.Alarm.Id));
            // 07:00 is alarm 1's own time, but the alarm is off and its snooze is not due until
            // 07:09, so nothing rings.
            At(7, 0);
            ringer.Tick();
            Assert.Empty(bell.Rung);
        }

        // A file with the list holds the old key beside it; both are read, each alarm's snooze once.
        File.WriteAllText(Path.Combine(data.Path, AlarmBook.FileName), File.ReadAllText(Path.Combine(data.Path, AlarmBook.FileName)).Replace(
            "\"snoozed\":", "\"snoozes\": [ { \"alarm\": 2, \"due\": \"2026-12-26T07:05:00\" }, { \"alarm\": 1, \"due\": \"2026-12-26T07:09:00\" } ], \"snoozed\":", StringComparison.Ordinal));
        using AlarmRinger again = Ringer();
        // Alarm 1 stands under both keys but appears once. The order is by due time, 07:05 before
        // 07:09, and not by id.
        Assert.Equal([2, 1], again.Snoozes.Select(s => s.Alarm.Id));
        // Nothing is ringing, so Dismiss ends the snooze that is due first, alarm 2's, and leaves
        // the other.
        again.Dismiss();
        Assert.Equal([1], again.Snoozes.Select(s => s.Alarm.Id));

        // Written back, an older program that knows only the one key still finds the snooze that is left.
        Assert.Contains("\"snoozed\": {\n    \"alarm\": 1,", File.ReadAllText(again.FilePath).ReplaceLineEndings("\n"), StringComparison.Ordinal);
        At(7, 9);
        again.Tick();
        // Alarm 2's snooze was due at 07:05, yet only alarm 1 rings: a dismissed snooze does not
        // come back.
        Assert.Equal([1], bell.Rung);
    }

    [Fact]
    public void The_snooze_length_is_a_setting_kept_in_the_file()
    {
        using (AlarmRinger ringer = Ringer())
        {
            ringer.SnoozeMinutes = 5;
            ringer.Add("07:00", []);
        }

        using AlarmRinger again = Ringer();
        Assert.Equal(5, again.SnoozeMinutes);
        At(7, 0);
        again.Tick();
        again.Snooze();
        // 07:00 + 5 minutes: the second ring comes at the saved length and not at the default
        // nine.
        At(7, 5);
        again.Tick();
        Assert.Equal(2, bell.Rung.Count);
    }

    [Fact]
    public void An_alarm_is_not_rung_twice_across_a_restart_nor_when_the_clock_is_set_back()
    {
        using (AlarmRinger ringer = Ringer())
        {
            ringer.Add("07:00", AlarmDays.Names);
            // Five seconds past the minute: a tick need not fall exactly on the alarm's time.
            At(7, 0, 5);
            ringer.Tick();
            Assert.Single(bell.Rung);
        }

        // Restarted in the same minute, and again after the clock was set back before the alarm's time.
        using (AlarmRinger restarted = Ringer())
        {
            restarted.Tick();
            // No Tick follows here, so the next ringer starts at 06:50 and meets 07:00 a second
            // time on the same day. Only the ring remembered in the file keeps it silent.
            At(6, 50);
        }

        using AlarmRinger back = Ringer();
        At(7, 0);
        back.Tick();
        At(7, 5);
        back.Tick();
        Assert.Single(bell.Rung);
    }

    [Fact]
    public void A_snooze_is_kept_across_a_restart_rings_at_its_time_once_and_one_that_ended_long_before_the_restart_is_missed()
    {
        int id;
        using (AlarmRinger ringer = Ringer())
        {
            id = ringer.Add("07:00", AlarmDays.Names).Id;
            At(7, 0);
            ringer.Tick();
            ringer.Snooze();
        }

        // Restarted before the snooze ends: it still waits, and rings at its time.
        using (AlarmRinger restarted = Ringer())
        {
            Assert.Equal((id, Morning.Date + new TimeSpan(7, 9, 0)), (restarted.Snoozed?.Alarm.Id, restarted.Snoozed?.Due));
            At(7, 8);
            restarted.Tick();
            // At 07:08 the snooze has a minute left, so the count is still the one ring from
            // before the restart.
            Assert.Single(bell.Rung);
        }

        using (AlarmRinger again = Ringer())
        {
            At(7, 9);
            again.Tick();
            // The second Tick at the same time shows that the snooze is used up by its first ring.
            again.Tick();
            Assert.Equal([id, id], bell.Rung);
        }

        // Restarted after it rang: not again. Snoozed once more and restarted long after: missed, one line.
        using (AlarmRinger third = Ringer())
        {
            Assert.Null(third.Snoozed);
            At(7, 10);
            third.Tick();
            Assert.Equal(2, bell.Rung.Count);
        }

        // One more restart without moving the clock: the alarm that rang earlier must not start
        // again just because a new ringer looks at it.
        using (AlarmRinger ringing = Ringer())
        {
            ringing.Tick();
            Assert.Equal(2, bell.Rung.Count);
        }

        int other;
        using (AlarmRinger ringer = Ringer())
        {
            other = ringer.Add("07:30", []).Id;
            At(7, 30);
            ringer.Tick();
            ringer.Snooze();
        }

        // The 07:30 alarm was snoozed until 07:39. At 08:00 that is 21 minutes past, too late to
        // ring, so it is dropped with one log line.
        At(8, 0);
        using AlarmRinger late = Ringer();
        late.Tick();
        Assert.Equal([id, id, other], bell.Rung);
        Assert.Null(late.Snoozed);
        Assert.Single(log.Infos, l => l.Contains($"alarm {other} (07:30) missed: its snooze ended", StringComparison.Ordinal));
        // The brace matters: the key itself may stay in the file, but it must not hold a snooze.
        Assert.DoesNotContain("\"snoozed\": {", File.ReadAllText(late.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void An_alarm_due_while_the_program_was_not_running_is_not_rung_late()
    {
        using (AlarmRinger ringer = Ringer())
        {
            ringer.Add("07:00", AlarmDays.Names);
        }

        // Three minutes late would still ring in a ringer that was running, as the clock jump
        // cases show. This one starts after 07:00, so the alarm counts as passed.
        At(7, 3);
        using AlarmRinger later = Ringer();
        later.Tick();
        Assert.Empty(bell.Rung);

        calendar.SetLocal(Morning.Date.AddDays(1) + new TimeSpan(7, 0, 0));
        later.Tick();
        Assert.Single(bell.Rung);
    }

    /// <summary>
    /// The limit is inclusive: 15 minutes late still rings and 16 does not.
    /// </summary>
    public static TheoryData<int, int, bool> Jumps => new()
    {
        // From 06:59 the clock jumps (forward, or the machine wakes from sleep) to this time.
        { 7, 10, true },
        { 7, 15, true },
        { 7, 16, false },
        { 9, 0, false },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_time_noticed_late_rings_within_a_quarter_of_an_hour_and_is_missed_after(int hour, int minute, bool rings)
    {
        using AlarmRinger ringer = Ringer();
        Alarm alarm = ringer.Add("07:00", AlarmDays.Names);
        // Has the ringer look at the clock before the jump, so that 07:00 falls between two of its
        // ticks.
        ringer.Tick();

        At(hour, minute);
        ringer.Tick();

        Assert.Equal(rings ? 1 : 0, bell.Rung.Count);
        // An alarm is either rung or logged as missed, so the log must mention a miss exactly when
        // the bell stayed silent.
        Assert.Equal(rings, !log.Infos.Any(m => m.Contains("missed", StringComparison.Ordinal)));
        Assert.Equal(Morning.Date.AddDays(1) + new TimeSpan(7, 0, 0), ringer.NextRing(alarm.Id));
    }

    [Fact]
    public void A_time_zone_change_keeps_the_alarm_at_its_time_on_the_wall()
    {
        using AlarmRinger ringer = Ringer();
        ringer.Add("07:00", AlarmDays.Names);
        ringer.Tick();

        // Flown six hours west at 06:59 local: 00:59 there; the alarm rings at 07:00 of the new zone, not at 01:00.
        calendar.Zone = ManualCalendar.FixedZone("west", -5);
        ringer.Tick();
        // 00:59 becomes 01:00 in the new zone, the moment that would have been 07:00 in the old
        // one. Nothing may ring here.
        calendar.Advance(TimeSpan.FromMinutes(1));
        ringer.Tick();
        Assert.Empty(bell.Rung);
        calendar.Advance(TimeSpan.FromHours(6));
        ringer.Tick();
        Assert.Single(bell.Rung);
        // Checks the test's own arithmetic: 01:00 plus six hours is 07:00 on the new wall clock.
        Assert.Equal(7, calendar.GetLocalNow().Hour);
    }

    [Fact]
    public void Days_of_the_week_and_a_one_time_alarm()
    {
        using AlarmRinger ringer = Ringer();
        Alarm weekdays = ringer.Add("07:00", ["mon", "tue", "wed", "thu", "fri"]);
        Alarm once = ringer.Add("07:00", []);

        At(7, 0);
        ringer.Tick();
        Assert.Equal([once.Id], bell.Rung);
        ringer.Dismiss();
        // Having rung, a one-time alarm ends up switched off but still listed, and so has no next
        // ring.
        Assert.False(ringer.Alarms.Single(a => a.Id == once.Id).On);
        Assert.Null(ringer.NextRing(once.Id));

        // Saturday: the next weekday is Monday.
        Assert.Equal(new DateTime(2026, 12, 28, 7, 0, 0), ringer.NextRing(weekdays.Id));
    }

    [Fact]
    public void An_unanswered_alarm_stops_after_ten_minutes()
    {
        using AlarmRinger ringer = Ringer();
        ringer.Add("07:00", []);
        At(7, 0);
        ringer.Tick();
        At(7, 9, 59);
        ringer.Tick();
        Assert.NotNull(ringer.Ringing);
        // Ten minutes after it began, the ringer gives up by itself: the bell is silenced once,
        // without Dismiss or Snooze.
        At(7, 10);
        ringer.Tick();
        Assert.Null(ringer.Ringing);
        Assert.Equal(1, bell.Silenced);
    }

    [Fact]
    public void An_alarms_file_that_cannot_be_read_is_one_line_kept_aside_and_a_fresh_start()
    {
        string host = data.Path;
        string path = Path.Combine(host, AlarmBook.FileName);
        // Broken JSON, an hour that does not exist, a snooze of zero minutes, an unknown day, and
        // a plain null, which is valid JSON but holds no alarms. One bad value refuses the whole
        // file.
        foreach (string bad in new[] { "{not json", "{\"alarms\":[{\"id\":1,\"time\":\"25:00\"}]}", "{\"snoozeMinutes\":0}", "{\"alarms\":[{\"id\":1,\"days\":[\"someday\"]}]}", "null" })
        {
            File.WriteAllText(path, bad);
            // The log spans all rounds of the loop, so each round counts from here to find its own
            // single error.
            int errors = log.Errors.Count;
            using AlarmRinger ringer = Ringer();
            Assert.Empty(ringer.Alarms);
            Assert.Equal(AlarmBook.DefaultSnoozeMinutes, ringer.SnoozeMinutes);
            Assert.Equal(errors + 1, log.Errors.Count);
            // The kept copy is replaced each round, so it must hold this round's text. The file
            // itself is moved away, not copied.
            Assert.Equal(bad, File.ReadAllText(path + ".unreadable"));
            Assert.False(File.Exists(path));
        }
    }

    [Fact]
    public void The_file_keeps_time_days_label_and_switch()
    {
        using (AlarmRinger ringer = Ringer())
        {
            Alarm a = ringer.Add("06:30", ["mon", "fri"], "跑步");
            Assert.True(ringer.Change(a.Id, x => x.On = false));
            // "6.30" is not a time, so Change returns false and the alarm keeps 06:30, as the
            // reloaded file shows below.
            Assert.False(ringer.Change(a.Id, x => x.Time = "6.30"));
        }

        using AlarmRinger again = Ringer();
        Alarm kept = Assert.Single(again.Alarms);
        Assert.Equal(("06:30", "mon+fri", "跑步", false), (kept.Time, string.Join('+', kept.Days), kept.Label, kept.On));
        Assert.Null(again.NextRing(kept.Id));
    }

    /// <summary>
    /// A null time marks a text that must be refused. Days come back in week order from Sunday,
    /// whatever order was typed: fri-mon wraps round the weekend and gives sun+mon+fri+sat. A text
    /// without days gives an empty list.
    /// </summary>
    public static TheoryData<string, string?, string?> AddAlarmTexts => new()
    {
        { "7:05", "07:05", string.Empty },
        { "07:30,mon-fri", "07:30", "mon+tue+wed+thu+fri" },
        { "07:30,sat+sun", "07:30", "sun+sat" },
        { "07:30,weekends", "07:30", "sun+sat" },
        { "22:00,fri-mon", "22:00", "sun+mon+fri+sat" },
        { "23:59,daily", "23:59", "sun+mon+tue+wed+thu+fri+sat" },
        { "24:00", null, null },
        { "7", null, null },
        { "07:30,someday", null, null },
        { "07:30,mon-", null, null },
    };

    [Theory]
    [MemberData(nameof(AddAlarmTexts))]
    public void The_command_line_s_alarm_text(string text, string? time, string? days)
    {
        var parsed = AlarmDays.Parse(text, out string? problem);
        Assert.Equal(time, parsed?.Time);
        Assert.Equal(days, parsed is { } p ? string.Join('+', p.Days) : null);
        // Exactly one of the two is set: a parsed alarm or a problem text.
        Assert.Equal(time is null, problem is not null);
    }

    /// <summary>
    /// Notes the calls and makes no sound. It keeps ids in the order they rang, so tests can
    /// compare whole sequences, and counts each time the ringer silenced it.
    /// </summary>
    private sealed class Bell : IAlarmBell
    {
        public List<int> Rung { get; } = [];

        public int Silenced { get; private set; }

        public void Ring(Alarm alarm) => Rung.Add(alarm.Id);

        public void Silence() => Silenced++;
    }
}
