/*
 * Drives the update screen from its version config request to the point where it starts the update
 * pipeline or loads the boot scene. The tests open the screen through Screen, with a server
 * address and the check switched on or off, then step frames and look at the active scene, the
 * server's request list, the log or the screen's own objects. RunUntil does the stepping where
 * real network work has to finish first. Published folders and servers come from the shared
 * UpdateWorld, which is disposed after each test.
 */
using System.Diagnostics;
using Wallmate.Tests.Support;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Tests.HotFix;

public sealed class UpdateCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// temporary folder and servers.
    /// </summary>
    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The app reports version 1.0.0. "V1.0.0" differs from that text, so the first case finds no
    /// entry; the second has two matching entries and res2, the earlier one, wins. An empty list
    /// and a text that is not JSON both end in the boot scene with no pipeline.
    /// </summary>
    [Theory]
    [InlineData("""{"appVer":"V1.0.0","appUrl":"","resPath":[{"appVer":"V1.0.0","resPath":"res2"}]}""", null)]
    [InlineData("""{"appVer":"1.0.0","resPath":[{"appVer":"1.0.0","resPath":"res2"},{"appVer":"1.0.0","resPath":"res9"}]}""", "res2")]
    [InlineData("""{"appVer":"1.0.0","resPath":[]}""", null)]
    [InlineData("""not a config""", null)]
    public void The_first_entry_for_the_running_version_text_exactly_starts_the_pipeline(string config, string? folder)
    {
        world.PublishOneAndTwo();
        File.WriteAllText(Path.Combine(world.ServerRoot, "Linux", UpdateCheck.VersionConfigFileName), config);
        UpdateFolderServer server = world.Serve();
        using var side = new SceneSide(withHost: false, withMessages: false);
        world.InstallOne(side);

        UpdateCheck check = Screen(side, server.BaseAddress.ToString(), open: true);
        UpdateHotFix? pipeline = null;
        // The pipeline sits on the check's own object, which may be gone once the boot scene is
        // active. It is therefore picked up during the frames in which the object still exists,
        // and the kept reference is read afterwards.
        RunUntil(side, () =>
        {
            pipeline ??= check.IsDestroyed ? null : check.SceneObject.GetComponent<UpdateHotFix>();
            return side.Runtime.Scenes.ActiveSceneName == WallmateScenes.Boot;
        });

        // RunUntil returns quietly when its time is up, so this assertion is what turns a hang
        // into a failure.
        Assert.Equal(WallmateScenes.Boot, side.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("GET /Linux/VersionConfig.txt", server.Requests.First());
        Assert.Equal(folder is null ? null : server.BaseAddress + "Linux/" + folder + "/", pipeline?.serverAddr);
        Assert.Equal(folder is not null, server.Requests.Any(r => r.StartsWith("GET /Linux/res2/resVer.txt", StringComparison.Ordinal)));
        Assert.Contains("app version=1.0.0", side.Log.Messages(LogLevel.Debug));
    }

    [Fact]
    public void With_the_check_off_no_request_is_sent_and_boot_loads()
    {
        world.PublishOneAndTwo();
        UpdateFolderServer server = world.Serve();
        using var side = new SceneSide(withHost: false, withMessages: false);

        UpdateCheck check = Screen(side, server.BaseAddress.ToString(), open: false);
        side.Runtime.Step();

        // Nothing is checked, so the one frame the screen is up shows no status line or bar.
        Assert.False(check.desText!.SceneObject.IsActiveInHierarchy);
        Assert.False(check.progress!.SceneObject.IsActiveInHierarchy);
        RunUntil(side, () => side.Runtime.Scenes.ActiveSceneName == WallmateScenes.Boot);

        Assert.Equal(WallmateScenes.Boot, side.Runtime.Scenes.ActiveSceneName);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void With_the_check_on_the_status_line_and_the_bar_are_shown_while_it_runs()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        UpdateCheck check = Screen(side, "http://127.0.0.1:9/", open: true);
        side.Runtime.Step();

        Assert.True(check.desText!.SceneObject.IsActiveInHierarchy);
        Assert.True(check.progress!.SceneObject.IsActiveInHierarchy);
    }

    [Fact]
    public void An_unreachable_server_logs_the_url_and_goes_on_to_boot()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);

        Screen(side, "http://127.0.0.1:9/", open: true);
        RunUntil(side, () => side.Runtime.Scenes.ActiveSceneName == WallmateScenes.Boot);

        Assert.Equal(WallmateScenes.Boot, side.Runtime.Scenes.ActiveSceneName);
        Assert.Contains(side.Errors, l => l.StartsWith("http://127.0.0.1:9/Linux/VersionConfig.txt: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_status_line_and_the_bar_show_the_pipelines_counter_and_progress()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        // With the check off, the two callbacks are called by hand and nothing from a real
        // pipeline can overwrite what they show.
        UpdateCheck check = Screen(side, "http://127.0.0.1:9/", open: false);

        check.OnFileCount("（1/3）");
        check.OnProgress(0.25f);

        Assert.Equal("正在更新资源，请稍候（1/3）", check.desText!.Content);
        Assert.Equal(0.25f, check.progress!.Transform.LocalScale.X);
    }

    /// <summary>
    /// A server that accepts the request but stays silent holds the check in its waiting state, so
    /// the indicator can be measured over a known number of frames.
    /// </summary>
    [Fact]
    public void While_the_check_waits_for_the_server_the_busy_indicator_turns_at_its_rate()
    {
        using var silent = new HostileHttpServer();
        silent.Rule("/Linux/VersionConfig.txt", Hostility.Silent);
        using var side = new SceneSide(withHost: false, withMessages: false, frameStep: 0.05);

        UpdateCheck check = Screen(side, silent.BaseAddress, open: true);
        side.Step(20);

        SceneObject busy = check.SceneObject.Transform.Find("Canvas/busy")!.SceneObject;
        Rotateing turning = busy.GetComponent<Rotateing>()!;
        Assert.True(busy.IsActiveInHierarchy);
        Assert.Equal(100f, turning.speed);
        float before = busy.Transform.LocalRotation;
        side.Step(10);
        // Ten frames of 0.05 s are half a second, so at 100 degrees a second the angle grows by
        // 50. Measuring from an angle read after the first 20 frames keeps the start of the scene
        // out of the sum.
        Assert.Equal(before + (100f * 0.05f * 10), busy.Transform.LocalRotation, 0.01f);
        Assert.Equal(UpdateScreen.SceneName, side.Runtime.Scenes.ActiveSceneName);
    }

    internal static UpdateCheck Screen(SceneSide side, string url, bool open)
    {
        // An empty boot scene is registered so that the screen has somewhere to go when it ends.
        // Both scenes must be known before the update scene is loaded.
        side.Runtime.Scenes.Register(WallmateScenes.Boot, static _ => { });
        UpdateScreen.Register(side.Runtime, url, open);
        side.Runtime.Scenes.Load(UpdateScreen.SceneName);
        return side.Runtime.Find("UpdateCheck")!.GetComponent<UpdateCheck>()!;
    }

    /// <summary>
    /// Steps frames until the condition holds or 30 seconds of real time have passed. It does not
    /// report a timeout, so callers must assert the state they waited for.
    /// </summary>
    internal static void RunUntil(SceneSide side, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            side.Step();
            // Frame time is simulated but requests take real time; the short sleep lets them
            // progress between frames.
            Thread.Sleep(1);
        }
    }
}
