/*
 * Drives the host's control panel through a headless engine and checks two things: what the panel
 * lays out, and which JSON messages reach the scene side. The constructor sets up one stage, which
 * the tests share through fields; xUnit builds a new instance for each test, so none sees
 * another's folder or messages. Injected input takes effect in runtime.Step(), after which
 * panel.Buttons can be read and the scene probe asked for the next message. Messages from the
 * scene side go in through host.Bridge.Call, and tests wait for their effect with Eventually.
 */
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Input;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class HostPanelTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    private readonly EngineAndHost stage;
    private readonly SceneProbe scene;
    private readonly HeadlessBackend backend;
    private readonly EngineRuntime runtime;
    private readonly EmbeddedHost host;
    private readonly HostPanel panel;

    public HostPanelTests()
    {
        // The lambda reads wallpaperMode, which is declared below the constructor. That works
        // because field initializers run before the constructor's body, wherever they stand in the
        // class.
        stage = new EngineAndHost(folder.Path, _ => new EmbeddedHostOptions { DataFolder = folder.Path, DesktopWallpaper = wallpaperMode, Environment = Chinese });
        (backend, runtime, host, scene) = (stage.Backend, stage.Runtime, stage.Host, stage.Scene);
        panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        // Path.Combine leaves no separator at the end, so it is added by hand. The screenshot test
        // expects the folder in the message exactly as it is set here, slash included.
        panel.PicturesFolder = Path.Combine(folder.Path, "Pictures", "Wallmate") + "/";
    }

    private readonly FakeWallpaperMode wallpaperMode = new();

    /// <summary>
    /// Gives a value for LANG alone and null for every other variable, so the panel's labels are
    /// the Chinese ones the tests look up, whatever the locale of the machine.
    /// </summary>
    private static string? Chinese(string name) => name == "LANG" ? "zh_CN.UTF-8" : null;

    public void Dispose()
    {
        // The stage stops first because its host keeps its data in the folder, which has to
        // outlast it and is deleted last.
        stage.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Tab toggles, so this opens the panel only when it is hidden; a second call would close it
    /// again. The step lets the panel take the key and lay out its buttons.
    /// </summary>
    private void Open()
    {
        backend.InputInjector.TapKey(KeyCode.Tab);
        runtime.Step();
    }

    /// <summary>
    /// Brings a scene to the loaded state and uses up what the host sends on that occasion, so that
    /// the next message a test reads comes from the test's own action.
    /// </summary>
    private void LoadScene(string name)
    {
        HostSignals.ReportLoaded(host, name);
        if (name == "powercharge")
        {
            // The kept charging state, as the scene comes.
            Assert.Equal("{\"msgID\":1005,\"chargeType\":1}", scene.NextText());
        }

        // Silence here shows that nothing is left over. A late message would otherwise be taken
        // for the answer to the click that follows.
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(50));
    }

    /// <summary>
    /// Presses and releases the pointer in the middle of the one button whose label or id matches.
    /// No match, or two, fails the test here and not later at a missing message.
    /// </summary>
    private void Click(string label)
    {
        PanelButton button = Assert.Single(panel.Buttons, b => b.Label == label || b.Id == label);
        Vector2 centre = new(button.Area.X + (button.Area.Width / 2f), button.Area.Y + (button.Area.Height / 2f));
        backend.InputInjector.PointerAt(0, centre);
        // The press gets a frame of its own, so press and release do not fall into the same one.
        runtime.Step();
        backend.InputInjector.PointerUp(0);
        // After the release the panel gets time to lay itself out again, so a caller may go on to
        // click a button that only this click brought up, as the wallpaper test does.
        runtime.Step(2);
    }

    [Fact]
    public void Tab_shows_and_hides_the_panel_on_the_left_of_a_landscape_window_leaving_the_middle_free()
    {
        runtime.Step();
        Assert.False(panel.Shown);
        Open();
        Assert.True(panel.Shown);
        Assert.True(panel.Area.XMax < 600f, $"panel {panel.Area}");
        // The two points share a height and differ in x alone: 50 lies on the panel, 600 in the
        // part that must stay free for the scene.
        Assert.True(runtime.Input.IsOverOverlay(new Vector2(50, 270)));
        Assert.False(runtime.Input.IsOverOverlay(new Vector2(600, 270)));

        backend.InputInjector.TapKey(KeyCode.Tab);
        runtime.Step();
        Assert.False(panel.Shown);
        // Hiding must also give up the overlay area, or the same point would still count as
        // covered with nothing shown there.
        Assert.False(runtime.Input.IsOverOverlay(new Vector2(50, 270)));
    }

    [Fact]
    public void A_right_click_shows_and_hides_the_panel_as_Tab_does_and_is_no_finger()
    {
        runtime.Step();
        backend.InputInjector.SecondaryClick();
        runtime.Step();
        Assert.True(panel.Shown);
        // The panel reacts to the click, yet no touch is recorded, so the scene does not see a
        // finger where the user only asked for the panel.
        Assert.Empty(runtime.Input.Touches);

        // Once: the frame after the click leaves the panel as it is.
        runtime.Step();
        Assert.True(panel.Shown);

        backend.InputInjector.SecondaryClick();
        runtime.Step();
        Assert.False(panel.Shown);
        Assert.Empty(runtime.Input.Touches);
    }

    [Fact]
    public void A_portrait_window_gets_the_panel_as_a_band_at_the_bottom()
    {
        backend.HeadlessWindow.Resize(540, 1200);
        Open();

        // Y counts upwards from the bottom edge, so a band at the bottom starts at 0. It has to
        // end below 600, half of the 1200 high window.
        Assert.Equal(0f, panel.Area.Y);
        Assert.True(panel.Area.YMax < 600f, $"panel {panel.Area}");
    }

    // Each control in the scene it applies to.
    [Theory]
    [InlineData("gamespace", "缩放 2X", "{\"msgID\":1006,\"scaleValue\":\"2X\"}")]
    [InlineData("gamespace", "模糊：关", "{\"msgID\":1012,\"isOpen\":true}")]
    [InlineData("gamespace", "待机动作：开", "{\"msgID\":1018,\"isPlayIdle\":false}")]
    [InlineData("powercharge", "充电状态 2", "{\"msgID\":1005,\"chargeType\":2}")]
    [InlineData("wallpaper", "壁纸预览：关", "{\"msgID\":1017,\"isPreview\":true}")]
    [InlineData("gamespace", "闹钟", "{\"msgID\":1010,\"sceneName\":\"alarmclock\",\"config\":\"\"}")]
    public void A_click_on_a_control_sends_the_host_s_message(string shown, string label, string expected)
    {
        // The scene comes before the panel, since controls depend on the shown scene. A switch's
        // label gives the present state and its message the new one: the label for blur being off
        // sends isOpen true.
        LoadScene(shown);
        Open();

        Click(label);

        Assert.Equal(expected, scene.NextText());
    }

    [Fact]
    public void The_screenshot_control_makes_the_pictures_folder_and_asks_for_a_screenshot_into_it()
    {
        Open();

        Click("截图");

        // Nothing in the test creates this folder, so its presence shows that the click did,
        // before a screenshot is written to it.
        Assert.True(Directory.Exists(panel.PicturesFolder));
        Assert.Equal("{\"msgID\":1007,\"path\":\"" + panel.PicturesFolder + "\"}", scene.NextText());
    }

    [Fact]
    public void Set_as_wallpaper_asks_the_program_for_the_desktop_mode_and_shows_the_wallpaper_scene()
    {
        Open();

        Click("设为壁纸");

        Assert.Equal("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}", scene.NextText());
        // The list holds every request in order, so this also proves that one click asked only
        // once.
        Assert.Equal([true], wallpaperMode.Requests);

        // In the mode, the same place offers the way back to a normal window.
        Click("退出桌面壁纸");

        Assert.Equal([true, false], wallpaperMode.Requests);
        Assert.Contains(panel.Buttons, b => b.Label == "设为壁纸");
    }

    /// <summary>
    /// Accepts every request and records it, so tests can check both the order and the number of
    /// calls; IsOn follows the latest one.
    /// </summary>
    private sealed class FakeWallpaperMode : IDesktopWallpaperMode
    {
        public List<bool> Requests { get; } = [];

        public bool IsOn { get; private set; }

        public bool Set(bool on)
        {
            Requests.Add(on);
            IsOn = on;
            return true;
        }
    }

    [Fact]
    public void The_list_pages_offer_what_the_scene_side_sent_chinese_names_included()
    {
        host.Bridge.Call(HostNames.SendMethod, "{\"data\":[{\"id\":3000,\"name\":\"晨光小屋\"},{\"id\":3004,\"name\":\"午后教室\"}],\"total\":2,\"msgID\":2003}");
        host.Bridge.Call(HostNames.SendMethod, "{\"data\":[{\"id\":4009,\"type\":1,\"length\":2.5,\"name\":\"挥手\"}],\"total\":1,\"msgID\":2005}");
        // Only the list sent last is waited for, which relies on the bridge handling the calls in
        // the order they were made.
        Eventually.True(() => host.Menus.Motions.Count == 1, "the motion list");
        Open();

        panel.ShowPage(PanelPage.Backgrounds);
        runtime.Step();
        Click("晨光小屋");
        // The click finds the entry by its name, but the message carries the id that came with it,
        // here 3000.
        Assert.Equal("{\"msgID\":1001,\"sceneName\":\"gamespace\",\"bgId\":3000}", scene.NextText());

        panel.ShowPage(PanelPage.Motions);
        runtime.Step();
        Click("挥手");
        Assert.Equal("{\"msgID\":1000,\"type\":1,\"motionId\":4009}", scene.NextText());
    }

    [Fact]
    public void A_list_page_before_the_scene_side_sent_its_list_says_when_it_comes_instead_of_showing_nothing()
    {
        Open();
        foreach (PanelPage page in new[] { PanelPage.Backgrounds, PanelPage.Motions, PanelPage.Sounds })
        {
            panel.ShowPage(page);
            runtime.Step();
            PanelButton note = Assert.Single(panel.Buttons, b => b.Id == "lists:not-yet");
            Assert.False(note.Enabled);
        }

        host.Bridge.Call(HostNames.SendMethod, "{\"data\":[{\"id\":3000,\"name\":\"晨光小屋\"}],\"total\":1,\"msgID\":2003}");
        Eventually.True(() => host.Menus.Backgrounds.Count == 1, "the background list");
        panel.ShowPage(PanelPage.Backgrounds);
        runtime.Step();
        Assert.DoesNotContain(panel.Buttons, b => b.Id == "lists:not-yet");
    }

    [Fact]
    public void Backgrounds_show_their_thumbnails_in_taller_rows()
    {
        var picture = new Wallmate.Engine.Assets.Texture("thumb", 108, 192);
        // A lookup by background id, where null means there is no picture. Only 3000 has one here,
        // so the other row must still appear, with Picture left null.
        panel.Thumbnails = id => id == 3000 ? picture : null;
        host.Bridge.Call(HostNames.SendMethod, "{\"data\":[{\"id\":3000,\"name\":\"晨光小屋\"},{\"id\":3004,\"name\":\"午后教室\"}],\"total\":2,\"msgID\":2003}");
        Eventually.True(() => host.Menus.Backgrounds.Count == 2, "the background list");
        Open();

        panel.ShowPage(PanelPage.Backgrounds);
        runtime.Step();

        PanelButton morning = Assert.Single(panel.Buttons, b => b.Label == "晨光小屋");
        Assert.Same(picture, morning.Picture);
        Assert.Null(Assert.Single(panel.Buttons, b => b.Label == "午后教室").Picture);
        Assert.True(morning.Area.Height > 80f, $"{morning.Area}");
    }

    /// <summary>
    /// The crop is in fractions of the picture. For 100 by 200 and aspect 1 the full width stays
    /// and 100 of 200 rows are kept: height 0.5, with (1 - 0.5) / 2 = 0.25 cut off at either end.
    /// The second case is the same sideways, and a picture that already fits is kept whole.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 1f, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(200, 100, 1f, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(100, 100, 1f, 0f, 0f, 1f, 1f)]
    public void A_thumbnail_is_cut_from_the_middle_of_its_picture_to_the_control_s_shape(int width, int height, float aspect, float x, float y, float w, float h)
    {
        Assert.Equal(new Wallmate.Engine.Rendering.Rect(x, y, w, h), HostPanel.CentreCrop(width, height, aspect));
    }

    [Fact]
    public void Volume_controls_change_the_host_s_volumes_and_tell_the_scene()
    {
        Open();
        panel.ShowPage(PanelPage.Audio);
        runtime.Step();

        Click("music-");

        Assert.Equal(0.9f, host.MusicVolume, 3);
        // One press takes 0.1 off the music. The message gives percentages and always both
        // volumes, so the untouched voice goes along as 100.
        Assert.Equal("{\"msgID\":1002,\"volBgm\":90,\"volAudio\":100}", scene.NextText());
        Click("静音：关");
        Assert.Equal("{\"msgID\":1008,\"isMute\":true}", scene.NextText());
    }

    [Fact]
    public void The_affection_total_adds_up_the_friend_values_of_touch_reactions_and_survives_the_host()
    {
        host.Bridge.Call(HostNames.SendMethod, "{\"touchMotionId\":1,\"soundId\":2,\"friendValue\":5,\"partName\":\"头部\",\"length\":1.0,\"msgID\":2001}");
        host.Bridge.Call(HostNames.SendMethod, "{\"touchMotionId\":1,\"soundId\":2,\"friendValue\":3,\"partName\":\"手臂\",\"length\":1.0,\"msgID\":2001}");
        Eventually.True(() => host.Affection.Total == 8, "the total");

        // The first host is still running, so the total of 5 + 3 must already be on disk after the
        // reactions and cannot depend on an orderly shutdown.
        using var again = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Environment = Chinese });

        Assert.Equal(8, again.Affection.Total);
        panel.Host = again;
        Open();
        Assert.StartsWith("好感度 8", panel.Header, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_dropped_on_the_window_goes_to_the_shown_wallpaper_and_other_files_are_refused()
    {
        string picture = Path.Combine(folder.Path, "drop.jpg");
        File.WriteAllBytes(picture, TestPictures.Jpeg(9));
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "hello");
        HostSignals.ReportLoaded(host, "wallpaper");

        // The refused file goes first. Had it been sent on, its message would be the first one the
        // probe reads below, in place of the picture's.
        backend.InputInjector.DropFile(Path.Combine(folder.Path, "notes.txt"));
        runtime.Step();
        backend.InputInjector.DropFile(picture);
        runtime.Step();

        Assert.Equal("{\"msgID\":1015,\"image\":\"" + Convert.ToBase64String(File.ReadAllBytes(picture)) + "\"}", scene.NextText());
        // The host points to its own copy under the data folder, which has a fixed name and keeps
        // the type's extension, and not to the dropped file.
        Assert.Equal(Path.Combine(folder.Path, "host", "wallpaper-picture.jpg"), host.WallpaperPicture);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(host.WallpaperPicture!));
        log.WaitForError("notes.txt cannot be the wallpaper picture: neither a PNG nor a JPEG");
    }

    [Fact]
    public void The_wallpaper_picture_goes_to_the_wallpaper_scene_each_time_it_has_loaded()
    {
        string picture = Path.Combine(folder.Path, "wall.png");
        File.WriteAllBytes(picture, TestPictures.Png(3));
        using var withPicture = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, WallpaperPicture = picture });
        var probe = new SceneProbe();
        // The probe has to listen before the load reports, or it would miss the message they set
        // off.
        withPicture.Bridge.Call(HostNames.ListenMethod, probe);

        withPicture.Bridge.Call(HostNames.SendMethod, "{\"sceneName\":\"gamespace\",\"msgID\":2007}");
        withPicture.Bridge.Call(HostNames.SendMethod, "{\"sceneName\":\"wallpaper\",\"msgID\":2007}");

        Assert.Equal("{\"msgID\":1015,\"image\":\"" + Convert.ToBase64String(File.ReadAllBytes(picture)) + "\"}", probe.NextText());
        // Two scenes loaded but one message came: the picture went to the wallpaper scene and
        // gamespace got none.
        probe.AssertNothingWithin(TimeSpan.FromMilliseconds(100));
    }
}
