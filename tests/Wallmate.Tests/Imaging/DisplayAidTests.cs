/*
 * Covers the small display helpers: the turning busy indicator, the frame rate cap with its label,
 * and the screen capture made with the S key. Each test steps a simulated scene frame by frame,
 * injects key taps through the backend where a key is involved, and reads the result from the
 * object, the recorded overlay, the log or the written file. The capture tests swap the static
 * RenderImage.OpenFolder for a list, which counts captures and keeps a real folder window from
 * opening.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Input;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Imaging;

public sealed class DisplayAidTests
{
    [Fact]
    public void The_spinner_turns_its_object_at_its_rate_about_z()
    {
        using var side = new SceneSide(frameStep: 0.05);
        Rotateing spinner = new SceneObject(side.Runtime, "busy").AddComponent<Rotateing>();

        side.Step(10);

        // Ten frames of 0.05 s make 0.5 s, and 50 degrees in that time is the default rate of 100
        // degrees a second.
        Assert.Equal(50f, spinner.Transform.LocalRotation, 3);
    }

    [Fact]
    public void The_frame_rate_is_capped_at_30_and_its_label_shows_the_last_frame_s_rate_only_when_asked()
    {
        using var side = new SceneSide(frameStep: 0.05);
        FPS fps = new SceneObject(side.Runtime, "FPS").AddComponent<FPS>();
        // The cap is already in place once the component is added, before any frame has run.
        Assert.Equal(30, side.Runtime.App.TargetFrameRate);

        side.Step(10);
        // A frame of 0.05 s gives 1 / 0.05 = 20 frames a second, below the cap of 30. The value is
        // kept up to date even while the label is hidden.
        Assert.Equal(20f, fps.frame, 3);
        Assert.DoesNotContain(side.Backend.Recorded.LastOverlay, l => l.Text.Contains("FPS:", StringComparison.Ordinal));

        side.Backend.InputInjector.TapKey(KeyCode.F);
        side.Step();

        Assert.Equal("<size=40><color=#00ff00>FPS:20.00</color></size>", Assert.Single(side.Backend.Recorded.LastOverlay, l => l.Text.Contains("FPS:", StringComparison.Ordinal)).Text);
    }

    /// <summary>
    /// A data path ending in Assets gives its parent folder, so /Game/Assets becomes /Game/; /Data
    /// has no such ending and just gains a slash.
    /// </summary>
    [Theory]
    [InlineData("/Game/Assets", "/Game/")]
    [InlineData("/Data", "/Data/")]
    public void The_development_capture_writes_the_screen_as_png_into_the_data_folder_without_assets_and_opens_it(string dataPath, string expected)
    {
        using var side = new SceneSide(app: folder => new AppInfo(folder + dataPath, folder + "/Persistent", folder + "/Streaming", folder + "/Resources"));
        var opened = new List<string>();
        // The hook is static and shared with other tests, so the old value is kept and put back in
        // the finally block even when an assertion fails.
        Action<string> before = RenderImage.OpenFolder;
        RenderImage.OpenFolder = opened.Add;
        try
        {
            new SceneObject(side.Runtime, "capture").AddComponent<RenderImage>();
            // One frame runs before the tap, so the new component is already live when the key
            // arrives.
            side.Step();

            side.Backend.InputInjector.TapKey(KeyCode.S);
            side.Step(2);

            string folder = side.Folder + expected;
            Assert.Equal([folder], opened);
            Image written = ImageCodec.Decode(File.ReadAllBytes(folder + "img.png"));
            Assert.Equal((1080, 1920), (written.Width, written.Height));
        }
        finally
        {
            RenderImage.OpenFolder = before;
        }
    }

    [Theory]
    [InlineData(WallmateScenes.GameSpace, true)]
    [InlineData(WallmateScenes.Wallpaper, true)]
    [InlineData(WallmateScenes.GameSpace, false)]
    [InlineData(WallmateScenes.Wallpaper, false)]
    [InlineData(WallmateScenes.AlarmClock, true)]
    public void The_development_capture_is_in_the_in_app_and_wallpaper_scenes_and_live_only_with_the_debug_keys(string scene, bool debugKeys)
    {
        var opened = new List<string>();
        using Wallmate.Tests.Support.SceneSide side = Wallmate.Tests.Scenes.SceneRun.Load(scene, debugKeys: debugKeys);
        Action<string> before = RenderImage.OpenFolder;
        RenderImage.OpenFolder = opened.Add;
        try
        {
            Assert.True(side.StepUntil(() => side.Runtime.Scenes.ActiveSceneName == scene));
            side.Step(2);
            side.Backend.InputInjector.TapKey(KeyCode.S);
            side.Step(3);

            // The capture is expected when the debug keys are on and the scene is not the alarm
            // clock. GameSpace with keys gives one opened folder; GameSpace without them, or
            // AlarmClock with them, gives no component and no folder.
            bool placed = debugKeys && scene != WallmateScenes.AlarmClock;
            Assert.Equal(placed, side.Runtime.Find("RenderImage")?.GetComponent<RenderImage>() is not null);
            Assert.Equal(placed ? 1 : 0, opened.Count);
        }
        finally
        {
            RenderImage.OpenFolder = before;
        }
    }

    [Fact]
    public void With_the_debug_keys_S_both_sends_its_sample_message_and_saves_the_screen()
    {
        var opened = new List<string>();
        using Wallmate.Tests.Support.SceneSide side = Wallmate.Tests.Scenes.SceneRun.Load(WallmateScenes.GameSpace, debugKeys: true);
        Action<string> before = RenderImage.OpenFolder;
        RenderImage.OpenFolder = opened.Add;
        try
        {
            Assert.True(side.StepUntil(() => side.Runtime.Scenes.ActiveSceneName == WallmateScenes.GameSpace));
            // The message sender is added by hand, next to the capture that the scene brings with
            // it, so that one tap of S reaches both.
            new SceneObject(side.Runtime, "[Debug]").AddComponent<AMessageTest>();
            side.Step(2);
            side.Backend.InputInjector.TapKey(KeyCode.S);
            side.Step(3);

            // One opened folder shows that the capture ran once; the logged message below shows
            // that the other listener got the same tap.
            Assert.Single(opened);
            // S's sample is the scene change to the in-app scene.
            Assert.Contains(side.Infos, line => line.StartsWith("收到消息：msg={\"msgID\":1010,\"sceneName\":\"gamespace\"", StringComparison.Ordinal));
        }
        finally
        {
            RenderImage.OpenFolder = before;
        }
    }
}
