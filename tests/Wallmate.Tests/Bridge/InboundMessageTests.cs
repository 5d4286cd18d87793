/*
 * Feeds JSON texts into the loopback host and checks what the scene side makes of them. Deliver
 * takes the text in, and Step runs the frame in which its effects appear: a raised event, a
 * changed volume or setting, or a reply. Assertions on effects therefore come after Step, while
 * some placed before it show that delivery alone changes nothing. EventProbe collects raised
 * events, and TakeSent gives the texts sent back to the host.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bridge;

public sealed class InboundMessageTests
{
    /// <summary>
    /// Pairs a host text with the event and payload it must raise. A payload can hold less than its
    /// message: 1010 passes on the scene name but not the config, 1016 gives null in spite of
    /// isPreview, and 1018 carries no field yet gives false.
    /// </summary>
    public static TheoryData<string, GameEventID, object?> Events => new()
    {
        { "{\"msgID\":1000,\"type\":0,\"motionId\":4001}", GameEventID.播放动画, new[] { 0, 4001 } },
        { "{\"msgID\":1001,\"sceneName\":\"wallpaper\",\"bgId\":3002}", GameEventID.切换背景图, new object[] { "wallpaper", 3002 } },
        { "{\"msgID\":1005,\"chargeType\":2}", GameEventID.切换充电模式, 2 },
        { "{\"msgID\":1006,\"scaleValue\":\"1.5\"}", GameEventID.缩放相机, "1.5" },
        { "{\"msgID\":1007,\"path\":\"/sdcard/shots/\"}", GameEventID.屏幕截图, "/sdcard/shots/" },
        { "{\"msgID\":1008,\"isMute\":true}", GameEventID.静音, true },
        { "{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}", GameEventID.切换场景, "gamespace" },
        { "{\"msgID\":1012,\"isOpen\":true}", GameEventID.屏幕模糊, true },
        { "{\"msgID\":1015,\"image\":\"iVBORw0KGgo=\"}", GameEventID.设置壁纸背景, "iVBORw0KGgo=" },
        { "{\"msgID\":1016,\"isPreview\":true,\"x\":{}}", GameEventID.设置壁纸成功, null },
        { "{\"msgID\":1017,\"isPreview\":true}", GameEventID.壁纸预览状态, true },
        { "{\"msgID\":1018}", GameEventID.是否播放待机, false },
        { "{\"msgID\":1019,\"config\":\"not settings\"}", GameEventID.接收配置存档, "not settings" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_host_message_raises_its_event_with_its_payload(string text, GameEventID id, object? payload)
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        // Listening to the whole enum lets Assert.Single prove that no second event of another
        // kind was raised.
        probe.Listen(Enum.GetValues<GameEventID>());

        side.Host!.Deliver(text);
        side.Step();

        (GameEventID Id, object? Data, int Thread) received = Assert.Single(probe.Received);
        Assert.Equal(id, received.Id);
        Assert.Equal(payload, received.Data);
    }

    [Fact]
    public void The_volume_message_sets_both_sources_in_the_next_frame_and_raises_nothing()
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        probe.Listen(Enum.GetValues<GameEventID>());
        AudioManager manager = AudioManager.Instance;

        side.Host!.Deliver("{\"msgID\":1002,\"volBgm\":50,\"volAudio\":100}");
        // Still at the starting volume, since delivery only queues the change. The step then
        // scales the percentages: 50 becomes 0.5 and 100 becomes 1.
        Assert.Equal((1f, 1f), (manager.bgm.Volume, manager.sound.Volume));
        side.Step();

        Assert.Equal((0.5f, 1f), (manager.bgm.Volume, manager.sound.Volume));
        Assert.Empty(probe.Received);
        Assert.Empty(side.TakeSent());
    }

    [Fact]
    public void A_wrong_kind_of_value_posts_nothing()
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        probe.Listen(Enum.GetValues<GameEventID>());
        AudioManager manager = AudioManager.Instance;

        // Three values of the wrong JSON kind: a number for a flag, a string for a number, a
        // number for a string. They are refused rather than converted, at one error each, so "50"
        // leaves the music volume at 1 instead of 0.5.
        side.Host!.Deliver("{\"msgID\":1008,\"isMute\":1}");
        side.Host.Deliver("{\"msgID\":1002,\"volBgm\":\"50\"}");
        side.Host.Deliver("{\"msgID\":1010,\"sceneName\":3}");
        side.Step();

        Assert.Empty(probe.Received);
        Assert.Equal(1f, manager.bgm.Volume);
        Assert.Equal(3, side.Errors.Count);
    }

    [Fact]
    public void The_asset_folder_message_stores_the_folder_and_sends_the_settings_back_once()
    {
        using var side = new SceneSide();

        side.Host!.Deliver("{\"msgID\":1013,\"bundlePath\":\"D:/资源/包\"}");
        Assert.Empty(side.TakeSent());
        side.Step();

        Assert.Equal("D:/资源/包", AppConfig.AndroidAssetDataPath);
        Assert.Equal(
            ["{\"config\":\"{\\\"CurrentBgID\\\":3004,\\\"AndroidAssetPath\\\":\\\"D:/\\\\u8D44\\\\u6E90/\\\\u5305\\\",\\\"WallpaperScaleSize\\\":0.649999976158142," +
             "\\\"WallpaperPositionX\\\":0.0,\\\"WallpaperPositionY\\\":0.0,\\\"WallpaperPositionZ\\\":-10.0}\",\"msgID\":2008}"],
            side.TakeSent());
    }

    [Fact]
    public void Settings_arrive_before_the_scene_switch_and_the_asset_folder_after_them()
    {
        using var side = new SceneSide();
        var seen = new List<string>();
        // Reads AppConfig while the event is being handled, so the recorded string shows which
        // settings were already in place at the switch.
        GameEvent.AddListener(GameEventID.切换场景, e => seen.Add($"switch {e.GetData()} bg={AppConfig.CurrentBgID} path={AppConfig.AndroidAssetDataPath}"));

        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"{\\\"CurrentBgID\\\":3001,\\\"AndroidAssetPath\\\":\\\"old\\\"}\"}");
        // Delivered after the scene message, yet the listener must see "new". Both messages are
        // thus applied before the event goes out, and in this order; reversed, the "old" path
        // inside the settings would win.
        side.Host.Deliver("{\"msgID\":1013,\"bundlePath\":\"new\"}");
        side.Step();

        Assert.Equal(["switch gamespace bg=3001 path=new"], seen);
        // Parsing the outer record removes one level of escaping, so config can be searched as
        // plain JSON below.
        SaveConfig sent = JsonMapper.FromJson<SaveConfig>(Assert.Single(side.TakeSent()));
        Assert.Contains("\"CurrentBgID\":3001,\"AndroidAssetPath\":\"new\"", sent.config, StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_settings_are_logged_kept_out_and_still_announced()
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        probe.Listen(GameEventID.接收配置存档, GameEventID.切换场景);
        AppConfig.CurrentBgID = 3002;

        side.Host!.Deliver("{\"msgID\":1019,\"config\":\"{broken\"}");
        side.Host.Deliver("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}");
        side.Step();

        // The broken text must not overwrite the value set above, although its event still carries
        // that text to listeners.
        Assert.Equal(3002, AppConfig.CurrentBgID);
        Assert.Equal([GameEventID.接收配置存档, GameEventID.切换场景], probe.Received.Select(r => r.Id));
        Assert.Equal("{broken", probe.Received[0].Data);
        Assert.Single(side.Errors);
    }

    /// <summary>
    /// JsonMapper fills the fields by name, so they must be spelled like the keys of the sent
    /// record.
    /// </summary>
    public sealed class SaveConfig
    {
        public string? config;
        public int msgID;
    }
}
