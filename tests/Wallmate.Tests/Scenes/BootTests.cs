/*
 * Runs the boot scene and the loading view that carries the program from one scene to the next.
 * Tests deliver JSON messages to the host side, or call the view directly, then step frames and
 * read the replies, logs, screen state and scene name. Boot has to run first because it creates
 * the view and the listener for scene changes. Loading pictures are read in the background, so
 * tests that depend on them wait with StepUntil instead of counting frames.
 */
using Wallmate.Engine.Rendering;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Scenes;

public sealed class BootTests
{
    /// <summary>
    /// The side is made without its own bus and message handling, since creating those is part of
    /// what boot does. The caller owns the result and must dispose it. Boot's ready message is
    /// still waiting in the sent list, so tests that compare replies empty it first.
    /// </summary>
    private static SceneSide Booted()
    {
        var side = new SceneSide(withBus: false, withMessages: false);
        WallmateScenes.Register(side.Runtime);
        side.Runtime.Scenes.Load(WallmateScenes.Boot);
        side.Step();
        return side;
    }

    /// <summary>
    /// Looked up on each use, not kept, because booting again can change which view is the current
    /// one.
    /// </summary>
    private static UILoading View => UILoading.Ins!;

    [Fact]
    public void Boot_makes_the_singletons_in_order_and_says_it_is_ready_only_once_it_listens_for_scene_changes()
    {
        using var side = new SceneSide(withBus: false, withMessages: false);
        // -1 tells a ready message that never came from one sent while nobody was listening.
        int listenersWhenReady = -1;
        // Set before boot loads, and counting inside the callback, because the number matters at
        // the moment of sending. After the step a listener added too late would look the same as
        // one added in time.
        side.Host!.OnSend = text =>
        {
            if (text == "{\"msgID\":2000}")
            {
                listenersWhenReady = GameEvent.Live!.ListenerCount(GameEventID.切换场景);
            }
        };
        WallmateScenes.Register(side.Runtime);

        side.Runtime.Scenes.Load(WallmateScenes.Boot);
        side.Step();

        Assert.Equal(["{\"msgID\":2000}"], side.TakeSent());
        Assert.Equal(1, listenersWhenReady);
        Assert.Equal("---------GameStart---------", side.Infos[0]);
        Assert.Equal("处理资源完成", side.Infos[^1]);
        Assert.NotNull(AudioManager.Live);
        Assert.NotNull(side.Host.Listener);
        Assert.True(View.PanelShown);
        Assert.Equal((false, false), View.Marks);
        Assert.True(side.Runtime.App.RunInBackground);
    }

    [Fact]
    public void The_in_app_scene_turns_the_screen_plays_the_music_and_shows_the_percentage_on_a_loading_picture()
    {
        using SceneSide side = Booted();
        side.TakeSent();

        // Message 1010 is the host's request to change scene.
        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}");
        side.Step();

        Assert.Equal(ScreenOrientation.AutoRotation, side.Runtime.Screen.Orientation);
        Assert.True(side.Runtime.Screen.Width > side.Runtime.Screen.Height);
        string streaming = side.Runtime.App.StreamingAssetsPath;
        // Action 0 goes with playing the music here; the scenes that stop it send action 1.
        Assert.Equal(["{\"type\":0,\"action\":0,\"path\":\"" + streaming + "/Audio/bgm.mp3\",\"msgID\":2009}"], side.TakeSent());
        Assert.Equal((false, true), View.Marks);

        // The picture is read in the background; here there is none, which the view says once.
        Assert.True(side.StepUntil(() => side.Errors.Any(e => e.Contains("BundleRes/Texture/", StringComparison.Ordinal))));
        string picture = Assert.Single(side.Errors, e => e.Contains("BundleRes/Texture/", StringComparison.Ordinal));
        // Either of two pictures may be picked for this scene, so the test accepts both but wants
        // exactly one error.
        Assert.True(picture.EndsWith("loadingBg1", StringComparison.Ordinal) || picture.EndsWith("loadingBg2", StringComparison.Ordinal), picture);
        Assert.Null(View.ShownBg);

        // The change takes several frames; these let the load finish and the view hide itself.
        side.Step(5);
        Assert.Equal("gamespace", side.Runtime.Scenes.ActiveSceneName);
        Assert.False(View.IsLoading);
        Assert.False(View.PanelShown);
        Assert.Equal("100%", View.ProgressLabel);
        Assert.Contains("progress=100", side.Infos);
        Assert.Contains("开始切换场景：gamespace", side.Infos);
        Assert.NotNull(UILoading.Ins);
    }

    [Theory]
    [InlineData("wallpaper", true)]
    [InlineData("alarmclock", false)]
    public void Other_scenes_stand_the_screen_up_and_stop_the_music(string scene, bool loadingMark)
    {
        using SceneSide side = Booted();
        side.TakeSent();

        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"" + scene + "\",\"config\":\"\"}");
        side.Step();

        Assert.Equal(ScreenOrientation.Portrait, side.Runtime.Screen.Orientation);
        Assert.Contains("\"action\":1,", Assert.Single(side.TakeSent()), StringComparison.Ordinal);
        Assert.Equal((loadingMark, false), View.Marks);
        Assert.True(View.PanelShown);

        // The wallpaper's view asks for the alarm clock's picture (again when the scene shows the view for its own load).
        side.StepUntil(() => !loadingMark || side.Errors.Any(e => e.Contains("BundleRes/Texture/", StringComparison.Ordinal)));
        // For the alarm clock the wait above ends at once, so this expects no such error; for the
        // wallpaper it expects the failed read of that picture.
        Assert.Equal(loadingMark, side.Errors.Any(e => e.EndsWith("BundleRes/Texture/alarmclockLandscape", StringComparison.Ordinal)));
        Assert.DoesNotContain(side.Errors, e => e.Contains("BundleRes/Texture/loadingBg", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_picture_shows_once_read_and_the_latest_asked_for_is_the_one_shown()
    {
        using SceneSide side = Booted();
        foreach (string name in new[] { "loadingBg1", "loadingBg2", "alarmclockLandscape" })
        {
            // WriteResource writes text, so it is called for the path it returns, and the PNG
            // bytes then replace the content.
            string file = side.WriteResource($"BundleRes/Texture/{name}.png", string.Empty);
            File.WriteAllBytes(file, Wallmate.Engine.Imaging.ImageCodec.EncodePng(new Wallmate.Engine.Imaging.Image(8, 8)));
        }

        View.RefreshBg(0);
        // The read has only been started, so nothing can be shown in the same call.
        Assert.Null(View.ShownBg);
        Assert.True(side.StepUntil(() => View.ShownBg is not null));
        Assert.Equal("loadingBg1", View.ShownBg);

        // Asked for two more before either is in: the first to arrive may be the older one, never the one kept.
        View.RefreshBg(1);
        View.RefreshBg(2);
        Assert.True(side.StepUntil(() => View.ShownBg == "alarmclockLandscape"));
        // Extra frames give an older picture that arrives late the chance to replace the newer one
        // wrongly.
        side.Step(3);
        Assert.Equal("alarmclockLandscape", View.ShownBg);

        // A load behind the view ends: the view hides and lets its picture go until it is needed again.
        side.WriteResource("BundleRes/Config/Config_Background.csv", "id,resName,previewId,des\r\n3000,a,p,d");
        // The asset is named with dots where the file written above has slashes. Passing wallpaper
        // makes the view ask for the alarm clock's picture.
        View.LoadAssets<Wallmate.Engine.Assets.TextAsset>("BundleRes.Config.Config_Background", "Config_Background", "wallpaper", _ => { });
        Assert.True(side.StepUntil(() => !View.IsLoading));
        Assert.Null(View.ShownBg);

        // The wallpaper's view asked for its picture again; when that read ends after the load (a busy machine),
        // it may be held until its answer reaches the main thread, which lets it go.
        Assert.True(side.StepUntil(() => !side.Runtime.Resources.IsLoaded<Wallmate.Engine.Assets.Texture>("BundleRes/Texture/alarmclockLandscape")));
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void A_loading_picture_that_comes_once_the_scene_is_built_is_never_shown_and_is_let_go()
    {
        using SceneSide side = Booted();
        // Large enough that reading it takes longer than the frame that asks for it.
        var large = new Wallmate.Engine.Imaging.Image(1024, 1024);
        // Random pixels hardly compress, which keeps the PNG large and slow to read; the fixed
        // seed gives the same picture on each run.
        new Random(5).NextBytes(large.Pixels);
        byte[] png = Wallmate.Engine.Imaging.ImageCodec.EncodePng(large);
        string[] pictures = ["BundleRes/Texture/loadingBg1", "BundleRes/Texture/loadingBg2"];
        foreach (string picture in pictures)
        {
            File.WriteAllBytes(side.WriteResource(picture + ".png", string.Empty), png);
        }

        // A scene whose build takes until the view's picture has been read: the picture reaches the main thread
        // in the scene's first frame, the last one the view is up for.
        Wallmate.Engine.Assets.BuiltInResources resources = side.Runtime.Resources;
        // The view picks one of the two pictures, so either being loaded counts as read.
        bool Read() => pictures.Any(resources.IsLoaded<Wallmate.Engine.Assets.Texture>);
        side.Runtime.Scenes.Register("gamespace", runtime =>
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Blocks the main thread on purpose while the picture is read elsewhere. The
            // ten-second limit makes a read that never ends fail the test instead of hanging it.
            while (!Read() && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
            }

            _ = new SceneObject(runtime, "built");
        });

        // Looked at late in every frame, after the main thread's work and before the load completes.
        var watch = new SceneObject(side.Runtime, "watch");
        // Without this the watcher would go away with the old scene and miss the frames that
        // matter.
        watch.KeepAcrossSceneLoads();
        ShownWatch seen = watch.AddComponent<ShownWatch>();
        View.LoadScene("gamespace");
        Assert.True(side.StepUntil(() => !View.IsLoading));

        Assert.NotNull(side.Runtime.Find("built"));
        Assert.Empty(seen.Shown);
        // Not being shown is not enough: the picture must also have left the loaded resources.
        Assert.False(Read());
        Assert.Empty(side.Errors);
    }

    [Theory]
    [InlineData("gamespace", true)]
    [InlineData("powercharge", false)]
    public void Boot_reads_the_character_ahead_and_a_first_scene_without_it_lets_it_go(string scene, bool kept)
    {
        // Registered before boot loads, because boot asks for a RigModel.
        Wallmate.Rig.RigAssets.Register();
        // The shipped assets hold the real atlas and rig that boot reads ahead.
        using var side = new SceneSide(withBus: false, withMessages: false, app: SceneSide.WithShippedAssets);
        WallmateScenes.Register(side.Runtime);
        side.Runtime.Scenes.Load(WallmateScenes.Boot);
        side.Step();
        Wallmate.Engine.Assets.BuiltInResources resources = side.Runtime.Resources;
        // Both must be in before the scene is chosen. Otherwise the case that expects them gone
        // could pass merely because they had not been read yet.
        Assert.True(side.StepUntil(() => resources.IsLoaded<Wallmate.Engine.Assets.Texture>("BundleRes/Texture/Zivra_chara_atlas")
            && resources.IsLoaded<Wallmate.Rig.Model.RigModel>("BundleRes/Model/Zivra_chara_rig")));

        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"" + scene + "\",\"config\":\"\"}");
        side.Step();

        Assert.Equal(kept, resources.IsLoaded<Wallmate.Engine.Assets.Texture>("BundleRes/Texture/Zivra_chara_atlas"));
        Assert.Equal(kept, resources.IsLoaded<Wallmate.Rig.Model.RigModel>("BundleRes/Model/Zivra_chara_rig"));
    }

    [Fact]
    public void Every_scene_change_of_the_run_is_handled_and_an_unknown_scene_keeps_the_scene_its_pace_and_tells_the_host()
    {
        using SceneSide side = Booted();
        // Two successful changes come first, which shows that the listener outlives the scenes it
        // switches.
        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}");
        side.Step(6);
        side.Host.Deliver("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}");
        side.Step(6);
        Assert.Equal("wallpaper", side.Runtime.Scenes.ActiveSceneName);
        int cap = side.Runtime.App.TargetFrameRate;
        ScreenOrientation orientation = side.Runtime.Screen.Orientation;
        // The state is recorded after the good changes, so the comparisons below see only what the
        // unknown name causes.
        side.TakeSent();
        int errors = side.Errors.Count;
        int progressLines = side.Log.Messages(LogLevel.Info).Count(l => l.StartsWith("progress=", StringComparison.Ordinal));

        side.Host.Deliver("{\"msgID\":1010,\"sceneName\":\"nowhere\",\"config\":\"\"}");
        side.Step(6);

        Assert.Equal("wallpaper", side.Runtime.Scenes.ActiveSceneName);
        Assert.False(View.PanelShown);
        Assert.False(View.IsLoading);
        Assert.Equal(cap, side.Runtime.App.TargetFrameRate);
        Assert.Equal(orientation, side.Runtime.Screen.Orientation);

        // The loading view's pictures, read in the background for the earlier switches, are not among this test's
        // resources; on a busy machine their lines may come after the count was taken.
        Assert.Equal(["scene 'nowhere' is not known; 'wallpaper' stays"], side.Errors.Skip(errors).Where(l => !l.StartsWith("资源文件不存在：BundleRes/Texture/", StringComparison.Ordinal)));
        // The host is told the scene that stays, not the one it asked for.
        Assert.Equal(["{\"sceneName\":\"wallpaper\",\"msgID\":2007}"], side.TakeSent());
        // An equal count means no progress was logged, so no load was begun for the unknown name.
        Assert.Equal(progressLines, side.Log.Messages(LogLevel.Info).Count(l => l.StartsWith("progress=", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_view_asked_for_an_unknown_scene_hides_again_and_gives_the_frame_cap_back()
    {
        using SceneSide side = Booted();
        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}");
        side.Step(6);
        int cap = side.Runtime.App.TargetFrameRate;

        // Calls the view directly, past the message handling, so the view itself must cope with
        // the unknown name and restore the cap.
        View.LoadScene("nowhere");
        side.Step(3);

        Assert.False(View.PanelShown);
        Assert.False(View.IsLoading);
        Assert.Equal(cap, side.Runtime.App.TargetFrameRate);
    }

    [Fact]
    public void Booting_again_leaves_one_view_so_each_scene_change_loads_its_scene_once()
    {
        using SceneSide side = Booted();
        side.Host!.Deliver("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}");
        side.Step(6);

        // As the update screen does when the host shows it again: its end loads the boot scene once more.
        side.Runtime.Scenes.Load(WallmateScenes.Boot);
        side.Step(2);
        side.TakeSent();
        side.Host.Deliver("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}");
        side.Step(6);

        // A second view left alive would show up in each of these checks: another root object, a
        // repeated log line, a second 2007 reply or an extra listener.
        Assert.Single(side.Runtime.RootObjects, o => o.Name == "UILoading");
        Assert.Single(side.Infos, line => line == "开始切换场景：wallpaper");
        Assert.Single(side.TakeSent(), text => text.Contains("\"msgID\":2007", StringComparison.Ordinal));
        Assert.Equal(1, GameEvent.Live!.ListenerCount(GameEventID.切换场景));
        Assert.Same(View, side.Runtime.Find("UILoading")!.GetComponent<UILoading>());
    }

    [Theory]
    [InlineData(0.456f, "45%", "progress=45")]
    [InlineData(0.999f, "99%", "progress=99")]
    [InlineData(0f, "0%", "progress=0")]
    public void The_percentage_is_the_progress_cut_to_a_whole_number(float progress, string label, string line)
    {
        using SceneSide side = Booted();
        var operation = new Progressing();
        operation.At(progress);

        View.Track(operation);
        side.Step();

        Assert.Equal(label, View.ProgressLabel);
        Assert.Contains(line, side.Infos);
        MeshRenderer bar = side.Runtime.Find("UILoading/panel/progress")!.GetComponent<MeshRenderer>()!;
        // The bar receives the exact progress; the cut applies to the label and the log line.
        Assert.Equal(progress, bar.Material!.GetFloat(UILoading.ProgressProperty));
    }

    [Theory]
    [InlineData(1080, 2400, 90f, 2.22f)]
    [InlineData(2400, 1080, 0f, 1.0f)]
    [InlineData(1000, 1000, 90f, 2.22f)]
    public void The_picture_is_turned_to_fit_the_screen(int width, int height, float rotation, float size)
    {
        using SceneSide side = Booted();
        side.Backend.HeadlessWindow.Resize(width, height);

        side.Step();

        Assert.Equal(rotation, side.Runtime.Find("UILoading/panel/bg")!.Transform.LocalRotation);
        Assert.Equal(size, side.Runtime.Find("UILoading/panel")!.GetComponent<Camera>()!.OrthographicSize);
    }

    [Fact]
    public void An_asset_behind_the_view_is_handed_over_when_its_load_completes()
    {
        using SceneSide side = Booted();
        side.WriteResource("BundleRes/Config/Config_Background.csv", "id,resName,previewId,des\r\n3000,a,p,d");
        Wallmate.Engine.Assets.TextAsset? received = null;
        // Kept apart from the asset, so a callback that hands over null can be told from one that
        // never ran.
        bool called = false;

        View.LoadAssets<Wallmate.Engine.Assets.TextAsset>("BundleRes.Config.Config_Background", "Config_Background", "gamespace", asset =>
        {
            called = true;
            received = asset;
        });
        side.Step(2);

        Assert.True(called);
        Assert.StartsWith("id,resName", received!.Text, StringComparison.Ordinal);
        Assert.False(View.PanelShown);
        Assert.Contains("异步资源加载：BundleRes.Config.Config_Background", side.Infos);
    }

    /// <summary>
    /// Opens the protected SetProgress to the test, so progress can be set to an exact value
    /// without a real load.
    /// </summary>
    private sealed class Progressing : AsyncOperation
    {
        public void At(float progress) => SetProgress(progress);
    }

    /// <summary>
    /// Collects the picture's name in each late frame that has one. With no view or no picture
    /// nothing is added, so an empty list means none was seen up.
    /// </summary>
    private sealed class ShownWatch : Component
    {
        public List<string> Shown { get; } = [];

        protected override void OnLateFrame()
        {
            if (UILoading.Ins?.ShownBg is { } picture)
            {
                Shown.Add(picture);
            }
        }
    }
}
