/*
 * Runs an EmbeddedHost through its bridge and checks which scene desktop wallpaper mode shows, how
 * the wallpaper is framed per monitor shape, and how a follower takes over a leader's choices.
 * Start builds a host on the shared folder and the DesktopMode fake and attaches the scene probe.
 * Send and Loaded then play the scene side, while scene.NextText takes the host's texts in order,
 * so an expected text must be consumed before the next can be checked. File writes and stored
 * settings are awaited with Eventually.True before a later step relies on them.
 */
using System.Text.Json;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>The built-in host in desktop wallpaper mode: the wallpaper scene on the desktop, its framing kept per monitor shape.</summary>
public sealed class DesktopWallpaperTests : IDisposable
{
    /// <summary>
    /// Differs from Portrait in picture id, scale, X and Y, so a check can tell which save a value
    /// came from. Z is -10 in both and proves nothing.
    /// </summary>
    private const string Landscape = "{\"CurrentBgID\":3004,\"AndroidAssetPath\":\"\",\"WallpaperScaleSize\":0.9,\"WallpaperPositionX\":0.25,\"WallpaperPositionY\":-0.1,\"WallpaperPositionZ\":-10.0}";
    private const string Portrait = "{\"CurrentBgID\":3001,\"AndroidAssetPath\":\"\",\"WallpaperScaleSize\":0.5,\"WallpaperPositionX\":0.0,\"WallpaperPositionY\":0.2,\"WallpaperPositionZ\":-10.0}";

    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    private readonly SceneProbe scene = new();
    private readonly DesktopMode desktop = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Nothing creates this file up front: it appears once a host has kept a framing, or when a
    /// test plants one.
    /// </summary>
    private string FramingPath => Path.Combine(folder.Path, EmbeddedHost.FolderName, WallpaperFramings.FileName);

    [Fact]
    public void Entering_the_mode_shows_the_wallpaper_scene_and_leaving_it_goes_back_to_the_scene_that_was_showing()
    {
        using EmbeddedHost host = Start();
        Loaded(host, "alarmclock");

        Assert.True(host.EnterDesktopWallpaper());
        Messages.ConfigOf(scene.NextText(), "wallpaper");
        Loaded(host, "wallpaper");

        // On the desktop the wallpaper is the real thing, not a preview: it answers touches.
        Assert.Equal("{\"msgID\":1017,\"isPreview\":false}", scene.NextText());
        Assert.True(host.LeaveDesktopWallpaper());

        Messages.ConfigOf(scene.NextText(), "alarmclock");
        // The host asked the desktop for exactly one change each way; a repeated request would
        // lengthen this list.
        Assert.Equal([true, false], desktop.Requests);
    }

    [Fact]
    public void Setting_the_previewed_wallpaper_keeps_its_framing_for_the_monitor_instead_of_reloading_it()
    {
        using EmbeddedHost host = Start();
        Loaded(host, "wallpaper");

        // The wallpaper scene is already loaded, so the next text must be message 1016 and not a
        // new wallpaper config, which is what a reload would send first.
        host.EnterDesktopWallpaper();

        Assert.Equal("{\"msgID\":1016}", scene.NextText());
        Assert.Equal("{\"msgID\":1017,\"isPreview\":false}", scene.NextText());
        Send(host, Messages.SaveConfig(Portrait));
        Eventually.True(() => File.Exists(FramingPath), "the framing file");
        // Framings are keyed by width x height, here the fake's default area of 1920 by 1080.
        Assert.Contains("\"1920x1080\"", File.ReadAllText(FramingPath), StringComparison.Ordinal);

        // Leaving from the wallpaper scene itself stays on it: it was what was showing.
        host.LeaveDesktopWallpaper();
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(200));
    }

    [Fact]
    public void Started_in_the_mode_the_first_scene_is_the_wallpaper_and_leaving_shows_the_scene_asked_for()
    {
        // The mode is already on before the host exists, which is how a start in the mode is
        // simulated.
        desktop.Set(true);
        desktop.Requests.Clear();
        using EmbeddedHost host = Start();

        Send(host, Messages.InitFinish);
        Messages.ConfigOf(scene.NextText(), "wallpaper");
        Loaded(host, "wallpaper");
        // Discards the text that follows the wallpaper's load, so that the next one read is caused
        // by leaving the mode.
        _ = scene.NextText();
        host.LeaveDesktopWallpaper();

        // No scene was showing before the mode and the options name none, so the host goes to
        // gamespace.
        Messages.ConfigOf(scene.NextText(), "gamespace");
    }

    [Fact]
    public void Each_monitor_shape_keeps_its_own_framing_across_changes_and_restarts()
    {
        desktop.Set(true);
        // The block disposes this host before a second one opens the same folder, as a real
        // restart would.
        using (EmbeddedHost host = Start())
        {
            Send(host, Messages.InitFinish);
            _ = scene.NextText();
            Loaded(host, "wallpaper");
            _ = scene.NextText();
            Send(host, Messages.SaveConfig(Landscape));
            // The area may change only after the save is filed under 1920x1080; otherwise the save
            // could still be pending when the shape is already another.
            Eventually.True(() => host.Framings.Shapes.Contains("1920x1080"), "the landscape framing");

            // The wallpaper moves to a portrait monitor: a shape with no framing yet starts from the one in force.
            desktop.Area = (1080, 1920);
            // The fake raises no event, so the test has to tell the host after each change of
            // Area. The host answers with message 1019, which carries the settings with the
            // framing for the new shape.
            host.OnDesktopAreaChanged();
            Assert.Equal(0.9, Framing(ConfigOfSettingsMessage(scene.NextText())).Scale);
            Send(host, Messages.SaveConfig(Portrait));
            Eventually.True(() => host.Framings.Shapes.Contains("1080x1920"), "the portrait framing");

            desktop.Area = (1920, 1080);
            host.OnDesktopAreaChanged();
            // The last save was Portrait with scale 0.5, so 0.9 can only come from the framing
            // kept for 1920x1080.
            Assert.Equal((0.9, 0.25, -0.1), Framing(ConfigOfSettingsMessage(scene.NextText())));
            desktop.Area = (1080, 1920);
            host.OnDesktopAreaChanged();
            Assert.Equal((0.5, 0.0, 0.2), Framing(ConfigOfSettingsMessage(scene.NextText())));
        }

        // A new run on the landscape monitor gets the landscape framing, whatever the settings text holds last.
        desktop.Area = (1920, 1080);
        using EmbeddedHost again = Start();
        Send(again, Messages.InitFinish);
        string config = Messages.ConfigOf(scene.NextText(), "wallpaper");

        // The config mixes two sources: scale, X and Y come from the framing kept for 1920x1080,
        // while picture 3001 comes from Portrait, the settings saved last. Only the framing
        // depends on the monitor.
        Assert.Equal((0.9, 0.25, -0.1), Framing(config));
        Assert.Contains("\"CurrentBgID\":3001", config, StringComparison.Ordinal);
    }

    [Fact]
    public void The_wallpaper_back_on_the_desktop_after_a_scene_over_it_gets_its_monitor_s_framing_and_keeps_it()
    {
        desktop.Set(true);
        using EmbeddedHost host = Start();
        Send(host, Messages.InitFinish);
        _ = scene.NextText();
        Loaded(host, "wallpaper");
        _ = scene.NextText();
        Send(host, Messages.SaveConfig(Landscape));
        Eventually.True(() => host.Framings.Shapes.Contains("1920x1080"), "the landscape framing");

        // An alarm's scene over it saves the settings with another framing (the one the in-app scene had).
        var scenes = new Wallmate.Host.Desktop.EmbeddedHostScenes(host);
        scenes.ShowScene("alarmclock");
        Messages.ConfigOf(scene.NextText(), "alarmclock");
        Loaded(host, "alarmclock");
        Send(host, Messages.SaveConfig(Portrait));
        // The config for the next scene is built from the stored settings, so the test waits until
        // they are Portrait; built earlier, it could still hold picture 3004.
        Eventually.True(() => host.StoredSettings == Portrait, "the alarm scene's settings stored");

        // Back on the desktop the wallpaper is framed as chosen for this monitor, and what it saves keeps that framing.
        scenes.ShowScene("wallpaper");
        string config = Messages.ConfigOf(scene.NextText(), "wallpaper");
        // Portrait was saved while the alarm scene was showing, so its 0.5 must not have replaced
        // the monitor's 0.9.
        Assert.Equal((0.9, 0.25, -0.1), Framing(config));
        Assert.Contains("\"CurrentBgID\":3001", config, StringComparison.Ordinal);
        Loaded(host, "wallpaper");
        // Sends back the very text the scene was given, as a scene that saves without changing
        // anything would.
        Send(host, Messages.SaveConfig(config));
        Eventually.True(() => host.StoredSettings == config, "the wallpaper's settings stored");
        // ApplyTo puts the framing kept for the shape into the given text: Portrait goes in with
        // (0.5, 0.0, 0.2) and must come out with (0.9, 0.25, -0.1).
        Assert.Equal((0.9, 0.25, -0.1), Framing(host.Framings.ApplyTo(Portrait, 1920, 1080)));
    }

    /// <summary>
    /// The rows fail at different depths: text that is no JSON, a good shape with a string as its
    /// scale, good numbers under a key that is not width x height, and JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"1920x1080\":{\"WallpaperScaleSize\":\"big\"}}")]
    [InlineData("{\"wide\":{\"WallpaperScaleSize\":1,\"WallpaperPositionX\":0,\"WallpaperPositionY\":0,\"WallpaperPositionZ\":-10}}")]
    [InlineData("[1,2,3]")]
    public void A_framing_file_that_cannot_be_read_is_one_line_a_fresh_default_and_the_file_kept_aside(string content)
    {
        // No host has run on this folder yet, so its subfolder has to be made before the file can
        // be planted.
        Directory.CreateDirectory(Path.GetDirectoryName(FramingPath)!);
        File.WriteAllText(FramingPath, content);
        desktop.Set(true);

        using EmbeddedHost host = Start();
        Send(host, Messages.InitFinish);

        Assert.Equal(string.Empty, Messages.ConfigOf(scene.NextText(), "wallpaper"));
        Assert.Single(log.Errors, e => e.Contains("stored wallpaper framing", StringComparison.Ordinal));
        // The bad content survives unchanged under the new name and the normal path is free again,
        // so a later save cannot overwrite what the user had.
        Assert.Equal(content, File.ReadAllText(FramingPath + ".unreadable"));
        Assert.False(File.Exists(FramingPath));
        Assert.Empty(host.Framings.Shapes);
    }

    [Fact]
    public void A_monitor_s_own_program_shows_the_choices_kept_by_the_program_that_started_it_follows_their_changes_and_writes_none_of_them()
    {
        // Leader and follower get separate data folders, so a write by the follower into the
        // leader's files shows up as a difference.
        using var leaderFolder = new TempFolder();
        string first = Path.Combine(folder.Path, "first.png"), second = Path.Combine(folder.Path, "second.png");
        File.WriteAllBytes(first, TestPictures.Png(1));
        File.WriteAllBytes(second, TestPictures.Png(2));
        var leaderScene = new SceneProbe();
        var leaderDesktop = new DesktopMode();
        leaderDesktop.Set(true);
        using var leader = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = leaderFolder.Path, DesktopWallpaper = leaderDesktop });
        leader.Bridge.Call(HostNames.ListenMethod, leaderScene);
        leader.SetMuted(true);
        Assert.True(leader.ChooseWallpaperPicture(first));
        Send(leader, Messages.InitFinish);
        Loaded(leader, "wallpaper");
        Send(leader, Messages.SaveConfig(Landscape));
        string leaderHost = Path.Combine(leaderFolder.Path, EmbeddedHost.FolderName);
        // The snapshot below needs a settled folder. A temporary file still present would be
        // listed in it and be gone at the later comparison, failing the test for no reason.
        Eventually.True(
            () => File.Exists(Path.Combine(leaderHost, WallpaperFramings.FileName)) && Directory.GetFiles(leaderHost, "*.tmp").Length == 0,
            "the leader's framing written");
        // Reads the folder anew on each call, so the result is a snapshot of names and bytes at
        // that moment.
        Dictionary<string, byte[]> Files() => Directory.GetFiles(leaderHost).ToDictionary(f => f, File.ReadAllBytes);
        Dictionary<string, byte[]> before = Files();

        // The monitor's program, on a monitor of the leader's shape, starts with the leader's picture, mute and framing.
        desktop.Set(true);
        using var follower = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = folder.Path,
            DesktopWallpaper = desktop,
            Follow = new FollowedHost(leaderHost, leaderFolder.Path),
        });
        follower.Bridge.Call(HostNames.ListenMethod, scene);
        Assert.True(follower.Follows);
        Send(follower, Messages.InitFinish);
        Assert.Equal((0.9, 0.25, -0.1), Framing(Messages.ConfigOf(scene.NextText(), "wallpaper")));
        Loaded(follower, "wallpaper");
        // Until stops at the text that brings the last awaited id, so the picture is the final
        // entry and the mute message must have come before it.
        List<string> atLoad = Until(1015);
        Assert.Contains("{\"msgID\":1008,\"isMute\":true}", atLoad);
        Assert.Equal(Picture(leader.WallpaperPicture!), atLoad[^1]);

        // What the follower's scene sends and what is chosen in it stay its own: the leader's files are untouched.
        Send(follower, Messages.SaveConfig(Portrait));
        follower.SetMuted(false);
        follower.SetVolumes(0.2f, 0.2f);
        Assert.Equal("{\"msgID\":1008,\"isMute\":false}", scene.NextText());
        // Volumes are fractions in the host and percentages in the message: 0.2 becomes 20.
        Assert.Equal("{\"msgID\":1002,\"volBgm\":20,\"volAudio\":20}", scene.NextText());
        // The quiet spell shows that the leader's values are not sent again over the follower's
        // own, and leaves time for a stray write to reach the disk before the files are compared.
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(1500));
        // Comparing the names catches added or removed files; the bytes compared next catch
        // changed ones.
        Assert.Equal(before.Keys.Order(), Files().Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));

        // The leader's next choices reach the follower's scene.
        Assert.True(leader.ChooseWallpaperPicture(second));
        leader.SetVolumes(0.5f, 0.7f);
        // Picture 3007 occurs in neither constant, so finding it in the follower's scene proves
        // that it came from this save.
        Send(leader, Messages.SaveConfig(Portrait.Replace("3001", "3007", StringComparison.Ordinal)));
        // The three changes may arrive in any order, so they are gathered first and checked
        // afterwards.
        List<string> followed = Until(1019, 1015, 1002);
        Assert.Contains(Picture(leader.WallpaperPicture!), followed);
        Assert.Contains("{\"msgID\":1002,\"volBgm\":50,\"volAudio\":70}", followed);
        Assert.Contains("\"CurrentBgID\":3007", ConfigOfSettingsMessage(followed.Single(t => t.Contains("\"msgID\":1019", StringComparison.Ordinal))), StringComparison.Ordinal);
        // The follower had set its own music volume to 0.2; the leader's later change to 0.5
        // replaces it.
        Assert.Equal(0.5f, follower.MusicVolume);
        // The follower changed its mute and volumes above, yet it must leave no state file in its
        // own folder either.
        Assert.False(File.Exists(Path.Combine(folder.Path, EmbeddedHost.FolderName, HostState.FileName)));
    }

    // The texts the scene gets until every one of the message ids has come.
    private List<string> Until(params int[] ids)
    {
        var texts = new List<string>();
        var missing = new HashSet<int>(ids);
        while (missing.Count > 0)
        {
            string text = scene.NextText();
            texts.Add(text);
            using JsonDocument document = JsonDocument.Parse(text);
            // Removing an id that is not awaited, or has already come, does nothing. Such texts
            // stay in the result without ending the wait early.
            missing.Remove(document.RootElement.GetProperty("msgID").GetInt32());
        }

        return texts;
    }

    /// <summary>
    /// Builds the exact message 1015 expected for a picture: the file's bytes as base64 inside the
    /// JSON.
    /// </summary>
    private static string Picture(string path) => "{\"msgID\":1015,\"image\":\"" + Convert.ToBase64String(File.ReadAllBytes(path)) + "\"}";

    /// <summary>
    /// Takes scale, X and Y from a settings text. The tuples can be compared exactly because the
    /// same decimal text parses to the same double; a missing property throws and fails the test.
    /// </summary>
    private static (double Scale, double X, double Y) Framing(string settings)
    {
        using JsonDocument document = JsonDocument.Parse(settings);
        JsonElement root = document.RootElement;
        return (root.GetProperty("WallpaperScaleSize").GetDouble(), root.GetProperty("WallpaperPositionX").GetDouble(), root.GetProperty("WallpaperPositionY").GetDouble());
    }

    /// <summary>
    /// The settings travel as a JSON string inside the JSON message, so the returned text has to be
    /// parsed again, as Framing does. Any message other than 1019 fails here.
    /// </summary>
    private static string ConfigOfSettingsMessage(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text);
        Assert.Equal(1019, document.RootElement.GetProperty("msgID").GetInt32());
        return document.RootElement.GetProperty("config").GetString()!;
    }

    private static void Send(EmbeddedHost host, string text) => host.Bridge.Call(HostNames.SendMethod, text);

    private static void Loaded(EmbeddedHost host, string sceneName)
    {
        HostSignals.ReportLoaded(host, sceneName);
    }

    /// <summary>
    /// Attaches the probe before anything is sent, so no answer is missed. The folder and the
    /// desktop fake belong to the test, so they outlive the host and carry over to the next Start.
    /// </summary>
    private EmbeddedHost Start()
    {
        var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, DesktopWallpaper = desktop });
        host.Bridge.Call(HostNames.ListenMethod, scene);
        return host;
    }

    /// <summary>
    /// A desktop that accepts every request and records it. The test reads and moves the monitor
    /// through the public Area, while the host, going through the interface, sees (0, 0) as long as
    /// the mode is off.
    /// </summary>
    private sealed class DesktopMode : IDesktopWallpaperMode
    {
        public List<bool> Requests { get; } = [];

        public bool IsOn { get; private set; }

        public (int Width, int Height) Area { get; set; } = (1920, 1080);

        (int Width, int Height) IDesktopWallpaperMode.Area => IsOn ? Area : (0, 0);

        /// <summary>
        /// Records the request even when it changes nothing, so Requests shows calls and not just
        /// transitions.
        /// </summary>
        public bool Set(bool on)
        {
            Requests.Add(on);
            IsOn = on;
            return true;
        }
    }
}
