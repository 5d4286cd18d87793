/*
 * Checks what the embedded host keeps between runs, the language it speaks, the notices it gives,
 * the panel pages built on its state, and the autostart entry. Hosts are opened on one temporary
 * folder per test, so disposing a host and calling NewHost again plays the part of a restart.
 * Panel tests set Shown and use Tap with a button's id instead of injecting input; Tap acts at
 * once, while labels and layout follow at the next runtime.Step(). Messages to the scene are read
 * from a probe, which must be listening before a scene is reported as loaded.
 */
using Wallmate.Engine;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Input;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;
using Wallmate.Host.Texts;

namespace Wallmate.Host.Tests;

public sealed class HostStateTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();

    /// <summary>
    /// Hosts are held in using declarations inside the tests, so they are closed by the time the
    /// folder is deleted here.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A name that is not listed gives the default tuple, whose Value is null. That is how an unset
    /// variable looks, so nothing throws.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// English unless a test says otherwise, so expected labels and notices do not depend on the
    /// locale of the machine. Each call uses the same folder, and so finds what an earlier host
    /// left there.
    /// </summary>
    private EmbeddedHost NewHost(Func<string, string?>? environment = null, Action? quit = null, string? scene = null) =>
        new(new EmbeddedHostOptions { DataFolder = folder.Path, Environment = environment ?? Env(("LANG", "en_US.UTF-8")), Quit = quit, SceneName = scene });

    private static void Loaded(EmbeddedHost host, string scene)
    {
        HostSignals.ReportLoaded(host, scene);
    }

    [Fact]
    public void Every_choice_is_kept_across_runs_and_reaches_its_scene_when_it_comes()
    {
        // The block closes the first host before the second one opens, so the values below can
        // only come from the disk.
        using (EmbeddedHost first = NewHost())
        {
            first.SetVolumes(0.5f, 0.3f);
            first.SetMuted(true);
            first.SetPlayIdle(false);
            first.SetChargeType(3);
            first.SetWallpaperPreview(true);
            first.SetLanguage("zh");
            first.RecordWindow(new WindowPlacement(10, 20, 540, 1200));
            // The last scene is not set by a choice: it is taken from the report that a scene has
            // loaded.
            Loaded(first, "alarmclock");
        }

        using EmbeddedHost again = NewHost();
        var scene = new SceneProbe();
        again.Bridge.Call(HostNames.ListenMethod, scene);
        HostState state = again.State;
        Assert.Equal((0.5f, 0.3f, true, false, 3, true, "zh", "alarmclock"), (state.MusicVolume, state.VoiceVolume, state.Muted, state.PlayIdle, state.ChargeType, state.WallpaperPreview, state.Language, state.LastScene));
        Assert.Equal(new WindowPlacement(10, 20, 540, 1200), state.Window);
        Assert.Equal(0.5f, again.MusicVolume);
        // NewHost passed no scene name, so the host starts with the one that loaded last.
        Assert.Equal("alarmclock", again.SceneName);
        Assert.Equal("zh", again.Texts.Language);

        // The first scene gets the volumes, mute and the idle switch; the charging state waits for its scene.
        Loaded(again, "alarmclock");
        // Volumes are kept as fractions and sent as percentages: 0.5 becomes 50 and 0.3 becomes
        // 30.
        Assert.Equal("{\"msgID\":1002,\"volBgm\":50,\"volAudio\":30}", scene.NextText());
        Assert.Equal("{\"msgID\":1008,\"isMute\":true}", scene.NextText());
        Assert.Equal("{\"msgID\":1018,\"isPlayIdle\":false}", scene.NextText());
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(50));
        Loaded(again, "powercharge");
        // The charging state is the very next message, so the volumes, mute and idle switch are
        // not repeated for the second scene.
        Assert.Equal("{\"msgID\":1005,\"chargeType\":3}", scene.NextText());
        Loaded(again, "wallpaper");
        Assert.Equal("{\"msgID\":1017,\"isPreview\":true}", scene.NextText());
    }

    /// <summary>
    /// The cases are broken JSON, a root that is no object, a missing version, a volume above 1, a
    /// value of the wrong type, a charging state out of range and a negative volume. One bad value
    /// rejects the whole file: the third case has a valid volume of 0.5 and still ends in defaults.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"musicVolume\":0.5}")]
    [InlineData("{\"version\":1,\"musicVolume\":7}")]
    [InlineData("{\"version\":1,\"muted\":\"yes\"}")]
    [InlineData("{\"version\":1,\"chargeType\":9}")]
    [InlineData("{\"version\":1,\"alarmVolume\":-0.5}")]
    public void An_unreadable_settings_file_is_one_line_fresh_defaults_and_kept_aside(string text)
    {
        string path = Path.Combine(folder.Path, "host", HostState.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        using EmbeddedHost host = NewHost();

        // Compared as JSON, so every value that would be saved has to equal its default.
        Assert.Equal(new HostState().ToJson(), host.State.ToJson());
        Assert.Single(log.Errors, e => e.Contains("host settings cannot be read", StringComparison.Ordinal));
        // The file is moved and not copied: its text is unchanged under the new name and the old
        // path is free for fresh settings.
        Assert.Equal(text, File.ReadAllText(path + ".unreadable"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_newer_file_is_read_for_the_keys_this_program_knows()
    {
        string path = Path.Combine(folder.Path, "host", HostState.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A higher version is no error. The unknown key is passed over and muted is still taken,
        // unlike a file with no version at all.
        File.WriteAllText(path, "{\"version\":2,\"muted\":true,\"somethingNew\":[1]}");

        using EmbeddedHost host = NewHost();

        Assert.True(host.State.Muted);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The setting wins over the environment; after it come LC_ALL, LC_MESSAGES and LANG, in that
    /// order. In the fourth case LC_ALL says en_GB and beats two Chinese values. Any zh locale
    /// gives zh, zh_TW included, while French, C and no locale at all give en.
    /// </summary>
    [Theory]
    [InlineData(null, null, "en_US.UTF-8", "", "en")]
    [InlineData(null, null, "zh_CN.UTF-8", "", "zh")]
    [InlineData(null, "zh_TW.UTF-8", "en_US.UTF-8", "", "zh")]
    [InlineData("en_GB.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", "", "en")]
    [InlineData(null, null, "fr_FR.UTF-8", "", "en")]
    [InlineData(null, null, null, "", "en")]
    [InlineData(null, null, "C.UTF-8", "", "en")]
    [InlineData(null, null, "zh_CN.UTF-8", "en", "en")]
    [InlineData(null, null, "en_US.UTF-8", "zh", "zh")]
    public void The_language_comes_from_the_locale_unless_the_setting_names_one(string? all, string? messages, string? lang, string setting, string expected)
    {
        Func<string, string?> env = name => name switch { "LC_ALL" => all, "LC_MESSAGES" => messages, "LANG" => lang, _ => null };

        Assert.Equal(expected, HostTexts.For(setting, env).Language);
    }

    [Fact]
    public void The_texts_come_from_the_resource_files_in_each_language()
    {
        Assert.Equal("Quit", HostTexts.For("en")["Quit"]);
        Assert.Equal("退出", HostTexts.For("zh")["Quit"]);
        // Format looks up the text by its key and puts the number into its placeholder, whose
        // position each language can choose for itself.
        Assert.Equal("Affection 3  ·  Tab closes", HostTexts.For("en").Format("Header", 3));
        Assert.Equal("好感度 3  ·  Tab 关闭", HostTexts.For("zh").Format("Header", 3));
    }

    [Fact]
    public void The_panel_speaks_the_chosen_language_and_the_language_switch_goes_round()
    {
        using var runtime = new EngineRuntime(new HeadlessBackend(1200, 540), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        using EmbeddedHost host = NewHost(Env(("LANG", "zh_CN.UTF-8")));
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.Shown = true;
        // Setting Shown does not build the page; the header and buttons are there to read only
        // after a frame.
        runtime.Step();
        Assert.StartsWith("好感度", panel.Header, StringComparison.Ordinal);
        panel.ShowPage(PanelPage.App);
        runtime.Step();
        Assert.Contains(panel.Buttons, b => b.Label == "语言：跟随系统");

        // Tapped by id, since the label is itself translated and changes with this very tap. The
        // first press leaves "follow the system" for English, which shows because the system here
        // is Chinese.
        Assert.True(panel.Tap("language"));
        runtime.Step();

        Assert.Equal("en", host.State.Language);
        Assert.StartsWith("Affection", panel.Header, StringComparison.Ordinal);
        // The open page is reworded by the one frame after the tap, with no need to close and
        // reopen the panel.
        Assert.Contains(panel.Buttons, b => b.Label == "Language: English");
        Assert.Contains(panel.Buttons, b => b.Label == "Quit");
    }

    [Fact]
    public void The_scene_highlight_follows_the_scene_that_loaded_and_an_unknown_one_is_a_notice()
    {
        using var runtime = new EngineRuntime(new HeadlessBackend(1200, 540), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        using EmbeddedHost host = NewHost();
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.Shown = true;
        Loaded(host, "gamespace");
        runtime.Step();

        Assert.True(panel.Tap("scene:alarmclock"));
        runtime.Step();
        // A tap only asks for a scene. Until the scene side reports it loaded, the highlight stays
        // on the scene that is really shown.
        Assert.True(Assert.Single(panel.Buttons, b => b.Id == "scene:gamespace").Selected);
        Assert.False(Assert.Single(panel.Buttons, b => b.Id == "scene:alarmclock").Selected);

        Loaded(host, "alarmclock");
        runtime.Step();
        Assert.True(Assert.Single(panel.Buttons, b => b.Id == "scene:alarmclock").Selected);

        // Zoom and blur belong to the in-app scene: dimmed elsewhere, and a tap does nothing.
        Assert.False(Assert.Single(panel.Buttons, b => b.Id == "zoom:2X").Enabled);
        // Tap returns false for a disabled button, so a caller can tell that nothing was done.
        Assert.False(panel.Tap("zoom:2X"));

        host.RequestScene("nosuch");
        // The scene side answers the unknown name by reporting the scene that stayed. The notice
        // names that scene by its display text, Alarm clock, and not by its id.
        Loaded(host, "alarmclock");
        // Needs a value up front: the compiler does not count an assignment made inside the lambda
        // as certain.
        HostNotice notice = default;
        Eventually.True(() => host.TryTakeNotice(out notice), "the notice");
        Assert.Equal(new HostNotice(true, "There is no scene \"nosuch\"; Alarm clock stays"), notice);
    }

    [Fact]
    public void An_unknown_first_scene_is_a_notice_at_start()
    {
        using EmbeddedHost host = NewHost(scene: "nosuch");

        // No waiting here: the notice is ready as soon as the constructor returns. With no scene
        // loaded yet, its text has no part about one that stays.
        Assert.True(host.TryTakeNotice(out HostNotice notice));
        Assert.Equal(new HostNotice(true, "There is no scene \"nosuch\""), notice);
    }

    [Fact]
    public void A_saved_screenshot_and_a_refused_picture_are_notices()
    {
        using EmbeddedHost host = NewHost();
        host.Bridge.Call(HostNames.SendMethod, "{\"path\":\"/tmp/p/img_1.jpg\",\"msgID\":1007}");
        // Each try takes a notice out of the host, so others that come before the expected one are
        // dropped. The flag is false for plain news and true for a problem.
        Eventually.True(() => host.TryTakeNotice(out HostNotice n) && n == new HostNotice(false, "Screenshot saved: /tmp/p/img_1.jpg"), "the screenshot notice");

        string broken = Path.Combine(folder.Path, "broken.png");
        // Four bytes that are no PNG under a .png name: the content decides, not the extension.
        File.WriteAllBytes(broken, [1, 2, 3, 4]);
        Assert.False(host.ChooseWallpaperPicture(broken));
        Assert.True(host.TryTakeNotice(out HostNotice refused));
        // The notice gives the file name alone, without its folder.
        Assert.Equal(new HostNotice(true, "This picture cannot be read: broken.png"), refused);
        Assert.Null(host.WallpaperPicture);
    }

    [Fact]
    public void A_chosen_picture_is_copied_in_so_it_outlives_its_original()
    {
        string original = Path.Combine(folder.Path, "mine.png");
        byte[] bytes = TestPictures.Png(7);
        File.WriteAllBytes(original, bytes);
        using (EmbeddedHost first = NewHost())
        {
            Assert.True(first.ChooseWallpaperPicture(original));
        }

        // With the original gone before the second host starts, the picture can only come from a
        // copy in the data folder. That host is not told of any picture either, so the choice
        // itself was kept too.
        File.Delete(original);
        using EmbeddedHost again = NewHost();
        var scene = new SceneProbe();
        again.Bridge.Call(HostNames.ListenMethod, scene);
        Loaded(again, "wallpaper");

        Assert.Equal("{\"msgID\":1015,\"image\":\"" + Convert.ToBase64String(bytes) + "\"}", scene.NextText());
    }

    [Fact]
    public void Quit_in_the_panel_asks_the_program_to_stop()
    {
        int quits = 0;
        using var runtime = new EngineRuntime(new HeadlessBackend(1200, 540), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        using EmbeddedHost host = NewHost(quit: () => quits++);
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.Shown = true;
        panel.ShowPage(PanelPage.App);
        runtime.Step();

        Assert.True(panel.Tap("quit"));

        // Quit runs inside the tap, so the count is right without another frame, and it is called
        // exactly once.
        Assert.Equal(1, quits);
    }

    [Fact]
    public void The_close_button_s_switch_on_the_app_page_is_kept_for_the_next_start()
    {
        using (var runtime = new EngineRuntime(new HeadlessBackend(1200, 540), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) }))
        using (EmbeddedHost host = NewHost())
        {
            HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
            panel.Host = host;
            panel.Shown = true;
            panel.ShowPage(PanelPage.App);
            runtime.Step();
            Assert.Contains(panel.Buttons, b => b.Id == "close-to-tray" && b.Label == "Close button: hide to the tray");

            Assert.True(panel.Tap("close-to-tray"));
            runtime.Step();

            Assert.Contains(panel.Buttons, b => b.Id == "close-to-tray" && b.Label == "Close button: quit");
        }

        using EmbeddedHost next = NewHost();
        // The switch starts out as hiding to the tray, so false can only be the kept result of the
        // tap.
        Assert.False(next.State.CloseToTray);
        // Changing the switch must not mark either of these as already shown.
        Assert.False(next.State.ClosedToTrayNoticed || next.State.PanelHintShown);
    }

    [Fact]
    public void The_volume_page_lays_each_volume_out_as_one_row()
    {
        using var runtime = new EngineRuntime(new HeadlessBackend(1200, 540), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        using EmbeddedHost host = NewHost();
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.Shown = true;
        panel.ShowPage(PanelPage.Audio);
        runtime.Step();

        foreach (string volume in new[] { "music", "voice", "alarm" })
        {
            // An id is the volume's name and a suffix, so music gives "music", "music-", "music="
            // and "music+": label, less, value, more. Each must exist exactly once.
            PanelButton[] row = [.. new[] { "", "-", "=", "+" }.Select(suffix => Assert.Single(panel.Buttons, b => b.Id == volume + suffix))];
            Assert.All(row, b => Assert.Equal(row[0].Area.Y, b.Area.Y));
            // Equal Y puts the four on one line; rising X fixes their order from left to right.
            Assert.True(row[0].Area.X < row[1].Area.X && row[1].Area.X < row[2].Area.X && row[2].Area.X < row[3].Area.X);
            Assert.Equal("100%", row[2].Label);
        }

        panel.Tap("voice-");
        runtime.Step();
        Assert.Equal("90%", Assert.Single(panel.Buttons, b => b.Id == "voice=").Label);

        // The alarm's volume is its own: the music's does not move with it.
        panel.Tap("alarm-");
        panel.Tap("alarm-");
        // Both taps count although no frame ran between them: 1.0 goes to 0.9 and then 0.8, shown
        // as 80%.
        runtime.Step();
        Assert.Equal("80%", Assert.Single(panel.Buttons, b => b.Id == "alarm=").Label);
        Assert.Equal((1f, 0.8f), (host.State.MusicVolume, host.State.AlarmVolume));
    }

    [Fact]
    public void A_file_from_before_the_alarm_had_a_volume_gives_it_the_default_audible_one()
    {
        string path = Path.Combine(folder.Path, "host", HostState.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The music is at 0 and there is no alarm key. If the alarm took its value from the music,
        // an old file like this would make it silent.
        File.WriteAllText(path, "{\"version\":1,\"musicVolume\":0,\"voiceVolume\":0.5,\"muted\":false}");

        using (EmbeddedHost host = NewHost())
        {
            Assert.Equal((0f, HostState.DefaultAlarmVolume), (host.MusicVolume, host.AlarmVolume));
            // Keeps the default from being set to 0 later on, which the comparison above would let
            // through.
            Assert.True(HostState.DefaultAlarmVolume > 0f);
            host.SetAlarmVolume(0.7f);
        }

        using EmbeddedHost again = NewHost();
        // The alarm's new value is saved beside the two old ones, which keep what the file said, 0
        // included.
        Assert.Equal((0f, 0.5f, 0.7f), (again.MusicVolume, again.VoiceVolume, again.AlarmVolume));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_start_at_login_switch_writes_and_removes_the_autostart_entry()
    {
        string path = Path.Combine(folder.Path, "config", "autostart", AutostartEntry.FileName);
        // The path's folder does not exist yet, so Set has to create it. The last argument has a
        // space and a dollar sign to bring out the quoting.
        var entry = new AutostartEntry(path, ["/opt/wallmate/wallmate", "--data-dir", "/home/a b/$x"]);

        Assert.False(entry.IsOn);
        Assert.True(entry.Set(true));
        string text = File.ReadAllText(path);
        // Plain arguments stay bare, and the one with a space is put in quotes. Inside them the
        // dollar sign needs a backslash, and that backslash is doubled by the escaping of string
        // values in desktop files, so the file reads \\$x.
        Assert.Contains("Exec=/opt/wallmate/wallmate --data-dir \"/home/a b/\\\\$x\"\n", text, StringComparison.Ordinal);
        Assert.StartsWith("[Desktop Entry]\nType=Application\n", text, StringComparison.Ordinal);
        Assert.True(entry.IsOn);
        Assert.True(entry.Set(false));
        Assert.False(File.Exists(path));
        Assert.Equal(Path.Combine("/x/cfg", "autostart", "wallmate.desktop"), AutostartEntry.DefaultPath(Env(("XDG_CONFIG_HOME", "/x/cfg"))));
        // XDG_CONFIG_HOME counts only as an absolute path. A relative one is ignored, and the path
        // falls back to .config under HOME.
        Assert.Equal(Path.Combine("/home/u", ".config", "autostart", "wallmate.desktop"), AutostartEntry.DefaultPath(Env(("XDG_CONFIG_HOME", "relative"), ("HOME", "/home/u"))));
    }

    /// <summary>The session runs an entry only while its TryExec names a program that is there, so a removed program leaves nothing that fails at login.</summary>
    [Theory]
    [InlineData("wallmate", "TryExec=wallmate\n")]
    [InlineData("/opt/wallmate/wallmate", "TryExec=/opt/wallmate/wallmate\n")]
    [InlineData("/home/a b/Wallmate.App", "TryExec=/home/a b/Wallmate.App\n")]
    [InlineData("C:\\x\\Wallmate.App", "TryExec=C:\\\\x\\\\Wallmate.App\n")]
    public void The_autostart_entry_names_its_program_in_TryExec(string program, string line)
    {
        string path = Path.Combine(folder.Path, "autostart", AutostartEntry.FileName);
        // TryExec holds the program alone, without arguments and, unlike Exec, without quotes
        // around a space. Backslashes are still doubled, as in any string value of the file.
        Assert.True(new AutostartEntry(path, [program, "--data-dir", "/d"]).Set(true));
        string text = File.ReadAllText(path);

        // The newline in front ties the match to the start of a line.
        Assert.Contains("\n" + line, text, StringComparison.Ordinal);
    }

    /// <summary>An entry written before TryExec gets it; one for another command, or edited by the user, is left alone.</summary>
    [Theory]
    [InlineData("ours", true)]
    [InlineData("other command", false)]
    [InlineData("edited", false)]
    public void An_older_autostart_entry_of_this_program_gets_its_TryExec(string which, bool updated)
    {
        string path = Path.Combine(folder.Path, "autostart", AutostartEntry.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var entry = new AutostartEntry(path, ["wallmate"]);
        // Written out in full because the entry is recognised by its text. The "other command"
        // case differs only in Exec, and the "edited" case only in a line added at the end.
        string older = "[Desktop Entry]\nType=Application\nName=Wallmate\nComment=A live character on the desktop\nExec=" + (which == "other command" ? "/opt/other/wallmate" : "wallmate")
            + "\nIcon=wallmate\nTerminal=false\nX-GNOME-Autostart-enabled=true\n" + (which == "edited" ? "Hidden=true\n" : string.Empty);
        File.WriteAllText(path, older);

        entry.AddTryExecToOlderEntry();

        // An updated file must equal what Set would write today, and the others must stay as they
        // were to the last character.
        Assert.Equal(updated ? entry.Text() : older, File.ReadAllText(path));
        Assert.Equal(updated, File.ReadAllText(path).Contains("\nTryExec=wallmate\n", StringComparison.Ordinal));
    }

    [Fact]
    public void In_desktop_mode_a_bar_stays_with_the_way_back_to_the_window()
    {
        using var runtime = new EngineRuntime(new HeadlessBackend(1200, 540), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        var mode = new DesktopMode();
        // Built directly, since NewHost has no parameter for the desktop mode.
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Environment = Env(("LANG", "en_US.UTF-8")), DesktopWallpaper = mode });
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        runtime.Step();
        // A hidden panel has no buttons in a normal window, so those found below belong to the
        // bar.
        Assert.Empty(panel.Buttons);

        host.SetDesktopWallpaper(true);
        runtime.Step();
        Assert.Contains(panel.Buttons, b => b.Id == "bar:quit");
        Assert.True(host.State.DesktopWallpaper);

        // Side by side inside the window, each as wide as its label needs: the long one is wider than the rest.
        PanelButton[] bar = [.. panel.Buttons.Where(b => b.Id?.StartsWith("bar:", StringComparison.Ordinal) == true).OrderBy(b => b.Area.X)];
        Assert.Equal(["bar:panel", "bar:window", "bar:quit"], bar.Select(b => b.Id));
        // Zip with the list moved on by one gives each pair of neighbours, here two pairs for
        // three buttons; no button may touch or cover the next.
        Assert.All(bar.Zip(bar.Skip(1)), pair => Assert.True(pair.First.Area.XMax < pair.Second.Area.X));
        Assert.True(bar[0].Area.X >= 0 && bar[^1].Area.XMax <= 1200);
        Assert.True(bar[1].Area.Width > bar[2].Area.Width);
        Assert.True(panel.Tap("bar:window"));
        // The tap switches the mode and the kept state at once, while the bar goes only with the
        // next frame.
        Assert.False(mode.IsOn);
        Assert.False(host.State.DesktopWallpaper);
        runtime.Step();
        Assert.Empty(panel.Buttons);

        mode.Refuse = "it needs an X11 display";
        host.SetDesktopWallpaper(true);
        HostNotice last = default;
        // The switches before this may have left notices of their own, so all are taken and the
        // last one is compared.
        while (host.TryTakeNotice(out HostNotice n))
        {
            last = n;
        }

        // The reason after the colon is the text the mode gives as its Problem.
        Assert.Equal(new HostNotice(true, "Desktop wallpaper is not possible here: it needs an X11 display"), last);
    }

    /// <summary>
    /// Can be told to refuse. With Refuse set, switching on returns false and leaves IsOn as it
    /// was, while switching off still works; the same text serves as the Problem that the host
    /// shows to the user.
    /// </summary>
    private sealed class DesktopMode : IDesktopWallpaperMode
    {
        public string? Refuse { get; set; }

        public bool IsOn { get; private set; }

        public string? Problem => Refuse;

        public bool Set(bool on)
        {
            if (on && Refuse is not null)
            {
                return false;
            }

            IsOn = on;
            return true;
        }
    }
}
