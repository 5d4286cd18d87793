/*
 * Runs the alarm clock and charging scenes without a window and checks what they show and what
 * they send to the host. Most tests load a scene through SceneRun, change something (an event, the
 * calendar, the language), step frames, and then read a component's text, the driver's state, the
 * sent messages or the captured log. The step has to come between the change and the read, because
 * the effect appears with a frame. Tests of the labels and of the trigger names need no scene and
 * use a bare SceneSide.
 */
using Wallmate.Engine.Animation;
using Wallmate.Protocol;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Scenes;

public sealed class ClockAndChargeTests
{
    [Fact]
    public void The_alarm_clock_tells_the_host_it_is_loaded_only_after_two_frame_ends()
    {
        using var side = SceneRun.Load(WallmateScenes.AlarmClock);
        side.Step();
        // After one frame the character exists with Ctrl_Animation, but Ctrl_AnimationPlay and
        // message 2007 come with the second. A host told earlier would hear of a scene whose
        // figure cannot play yet.
        Assert.Empty(side.TakeSent());
        SceneObject character = side.Runtime.Find("AlarmClock")!.GetComponent<AlarmClock>()!.characters!;
        Assert.NotNull(character.GetComponent<Ctrl_Animation>());
        Assert.Null(character.GetComponent<Ctrl_AnimationPlay>());
        Assert.Equal(["加载场景完成", "加载模型完成"], side.Infos.Where(l => l.StartsWith("加载", StringComparison.Ordinal)));

        side.Step();

        Assert.Equal([2007], SceneRun.Ids(side.TakeSent()));
        Assert.NotNull(character.GetComponent<Ctrl_AnimationPlay>());
        Assert.Equal(ScreenOrientation.Portrait, side.Runtime.Screen.Orientation);
        Assert.False(side.Runtime.Screen.AutorotateToLandscapeLeft);
    }

    [Fact]
    public void The_alarm_clock_mutes_the_sound_and_the_charging_scene_does_not_listen_to_mute()
    {
        // Each scene gets its own block, so the first engine and its singletons are gone before
        // the second loads. AudioManager.Instance below is therefore the charging scene's own, and
        // the first mute cannot carry over.
        using (var side = SceneRun.Load(WallmateScenes.AlarmClock))
        {
            side.Step();
            GameEvent.TriggerEvent(new EventData(GameEventID.静音, true), true);
            side.Step();
            Assert.True(AudioManager.Instance.sound.Mute);
            Assert.False(AudioManager.Instance.bgm.Mute);
        }

        using (var side = SceneRun.Load(WallmateScenes.PowerCharge))
        {
            side.Step();
            GameEvent.TriggerEvent(new EventData(GameEventID.静音, true), true);
            side.Step();
            Assert.False(AudioManager.Instance.sound.Mute);
        }
    }

    [Fact]
    public void The_clock_face_shows_the_local_hour_and_minute_and_the_date_and_turns_with_the_minute()
    {
        // The offset is the machine's own for that date, so the face reads 07:45 in any time zone,
        // daylight saving included.
        var calendar = new ManualCalendar(new DateTimeOffset(2026, 12, 25, 7, 45, 30, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 12, 25))));
        using var side = SceneRun.Load(WallmateScenes.AlarmClock, calendar: calendar);
        side.Step();
        ClockFace face = side.Runtime.Find("ClockFace")!.GetComponent<ClockFace>()!;
        Assert.Equal("07:45", face.TimeText!.Content);
        Assert.Equal("12月25日 星期五", face.DateText!.Content);

        // 07:45:30 plus 31 seconds is 07:46:01, just past the turn of the minute.
        calendar.Advance(TimeSpan.FromSeconds(31));
        side.Step();

        Assert.Equal("07:46", face.TimeText.Content);
    }

    [Fact]
    public void Charging_messages_one_two_one_fire_the_figure_s_triggers_in_that_order_and_the_caption_follows()
    {
        using var side = SceneRun.Load(WallmateScenes.PowerCharge);
        side.Step();
        Assert.Equal([2007], SceneRun.Ids(side.TakeSent()));
        SceneObject figure = side.Runtime.Find("PowerCharge")!.GetComponent<PowerCharge>()!.characters!;
        AnimationDriver driver = figure.GetComponent<AnimationDriver>()!;
        var states = new List<string?>();
        var captions = new List<string>();
        ChargeDisplay display = side.Runtime.Find("ChargeCaption/Canvas")!.GetComponent<ChargeDisplay>()!;

        // The values sent are 2, 1 and 3, expected to lead to charging, plugged and full. State
        // and caption are both sampled after two frames, so the two lists match index by index.
        foreach (int charge in new[] { 2, 1, 3 })
        {
            GameEvent.TriggerEvent(new EventData(GameEventID.切换充电模式, charge), true);
            side.Step(2);
            states.Add(driver.CurrentState);
            captions.Add(display.Caption!.Content);
        }

        Assert.Equal(["charging", "plugged", "full"], states);
        Assert.Equal(["正在充电…", "已接通电源", "电量已充满"], captions);
    }

    [Fact]
    public void Charge_types_reach_the_driver_as_their_decimal_trigger_names()
    {
        using var side = new SceneSide();
        var figure = new SceneObject(side.Runtime, "figure");
        figure.AddComponent<AnimationDriver>();
        Ctrl_ChargePowerState state = figure.AddComponent<Ctrl_ChargePowerState>();
        var fired = new List<string>();
        state.animator = null;
        side.Step();

        // Without a driver a charging message does nothing.
        GameEvent.TriggerEvent(new EventData(GameEventID.切换充电模式, 1), true);
        side.Step();
        // The list has to be empty at this point: the last assertion reads the whole error list,
        // and an earlier line would be taken for one more trigger.
        Assert.Empty(side.Errors);

        state.animator = figure.GetComponent<AnimationDriver>();
        foreach (int charge in new[] { 1, 2, 1 })
        {
            GameEvent.TriggerEvent(new EventData(GameEventID.切换充电模式, charge), true);
            side.Step();
        }

        // The driver has no controller here, so each trigger is one error line naming it, in order.
        fired.AddRange(side.Errors.Select(e => e.Split('\'')[3]));
        // Split at the apostrophes, piece 1 is the first quoted word of the line and piece 3 the
        // second, so the trigger's name must stay the second quoted word in the driver's error
        // text.
        Assert.Equal(["1", "2", "1"], fired);
    }

    [Fact]
    public void Under_english_the_clock_shows_the_host_s_english_date_and_turns_back_to_the_chinese_one_when_the_language_does()
    {
        var calendar = new ManualCalendar(new DateTimeOffset(2026, 12, 25, 7, 45, 30, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 12, 25))));
        using var side = SceneRun.Load(WallmateScenes.AlarmClock, calendar: calendar);
        // The table goes into the persistent data folder before the first frame that runs in
        // English. Without a usable one the clock would keep its Chinese date.
        Assert.True(Wallmate.Host.Embedded.LanuageTable.Write(side.Runtime.App.PersistentDataPath));
        side.Runtime.App.Language = "en";
        side.Step();
        ClockFace face = side.Runtime.Find("ClockFace")!.GetComponent<ClockFace>()!;
        Assert.Equal("Friday 25 December", face.DateText!.Content);

        // The scene is not loaded again: the face has to notice the changed language on its next
        // frame.
        side.Runtime.App.Language = "zh";
        side.Step();

        Assert.Equal("12月25日 星期五", face.DateText.Content);
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void The_host_s_language_table_gives_every_date_and_caption_in_english_and_the_scene_s_chinese_ones_byte_for_byte()
    {
        using var side = new SceneSide();
        Assert.True(Wallmate.Host.Embedded.LanuageTable.Write(side.Runtime.App.PersistentDataPath));
        var english = new HashSet<string>();
        // Walks each day of 2027, so all months, weekdays and day numbers pass through the table's
        // patterns.
        for (DateTime day = new(2027, 1, 1); day.Year == 2027; day = day.AddDays(1))
        {
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(ClockFace.DateLabel(day)), System.Text.Encoding.UTF8.GetBytes(ClockFace.DateLabel(day, "zh")));
            string date = ClockFace.DateLabel(day, "en");
            // The East Asian radicals and ideographs start at U+2E80, so a Chinese word left in an
            // English date fails here, with the date as the message.
            Assert.True(date.All(c => c < '\u2E80'), date);
            english.Add(date);
        }

        // 2027 is not a leap year. The set drops equal labels, so 365 entries mean that no two
        // days read the same.
        Assert.Equal(365, english.Count);
        Assert.Equal("Wednesday 1 September", ClockFace.DateLabel(new DateTime(2027, 9, 1), "en"));
        foreach ((string state, string words) in new[] { ("plugged", "Plugged in"), ("charging", "Charging…"), ("full", "Fully charged") })
        {
            Assert.Equal(ChargeDisplay.CaptionFor(state), ChargeDisplay.CaptionFor(state, "zh"));
            Assert.Equal(words, ChargeDisplay.CaptionFor(state, "en"));
        }

        // An unknown state gives an empty caption and, as the next line checks, no error.
        Assert.Equal(string.Empty, ChargeDisplay.CaptionFor("unknown", "en"));
        Assert.Empty(side.Errors);
    }

    // No table (an external host that leaves none) or a broken one: the scene's own Chinese, and one error line, not one a frame.
    [Theory]
    [InlineData(null)]
    [InlineData("id,中文,英文,中文大小,英文大小\n100,{0}{1}日 {2},{2} {1} {0},0,0\n101,1月\n")]
    [InlineData("id,中文,英文,中文大小,英文大小\n100,{0}{1}日 {2},{2} {1} {0,0,0\n101,1月,January,0,0\n120,星期日,Sunday,0,0\n")]
    public void Without_a_usable_language_table_the_scene_keeps_its_own_chinese_words(string? table)
    {
        var calendar = new ManualCalendar(new DateTimeOffset(2023, 1, 1, 9, 0, 0, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2023, 1, 1))));
        using var side = SceneRun.Load(WallmateScenes.AlarmClock, calendar: calendar);
        // Null leaves the file out. The second text breaks off in row 101, after two of five
        // cells. The third has an English pattern with an unclosed {0; its rows do cover January
        // and Sunday, which 1 January 2023 needs, so the pattern is what is broken.
        if (table is not null)
        {
            string path = Path.Combine(side.Runtime.App.PersistentDataPath, "Config", LanuageRows.TablePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, table);
        }

        side.Runtime.App.Language = "en";
        side.Step(3);

        Assert.Equal("1月1日 星期日", side.Runtime.Find("ClockFace")!.GetComponent<ClockFace>()!.DateText!.Content);
        Assert.Equal("正在充电…", ChargeDisplay.CaptionFor("charging", "en"));
        // The limit covers the three frames and the direct caption call together.
        Assert.True(side.Errors.Count <= 1, string.Join(" | ", side.Errors));
    }
}
