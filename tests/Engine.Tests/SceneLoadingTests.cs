/*
 * Checks how SceneManager swaps scenes, both with Load and with LoadAsync, which needs engine
 * steps to get on. Scenes are registered as a name with a callback that builds their content, and
 * a load destroys the objects that were not marked with KeepAcrossSceneLoads. The tests then look
 * at what is left through Find, IsDestroyed and the recorded hooks.
 */
using Wallmate.Engine.Logging;
using Wallmate.Engine.Scenes;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class SceneLoadingTests
{
    [Fact]
    public void An_asynchronous_load_replaces_the_scene_keeps_survivors_and_completes_with_rising_progress()
    {
        using var engine = new TestEngine();
        SceneManager scenes = engine.Runtime.Scenes;
        scenes.Register("first", rt => new SceneObject(rt, "first-content").CreateChild("child"));
        scenes.Register("second", rt => new SceneObject(rt, "second-content"));
        scenes.Load("first");
        var survivor = new SceneObject(engine.Runtime, "survivor");
        survivor.KeepAcrossSceneLoads();

        SceneLoadOperation op = scenes.LoadAsync("second")!;
        var progress = new List<float>();
        var completedInScene = "";
        op.OnCompleted(_ => completedInScene = scenes.ActiveSceneName);
        // Progress is sampled before each step, and the bound of 5 keeps a load that never ends
        // from hanging the test.
        for (int i = 0; i < 5 && !op.IsDone; i++)
        {
            progress.Add(op.Progress);
            engine.Step();
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Sorting must change nothing, so progress may stand still between frames but not fall.
        Assert.Equal(progress.Order(), progress);
        Assert.True(progress.Count >= 2, "a load takes more than one frame, so its progress can be shown");
        // The name was read inside the callback, so the new scene must already be the active one
        // when completion is announced.
        Assert.Equal("second", completedInScene);
        Assert.Null(engine.Runtime.Find("first-content"));
        Assert.NotNull(engine.Runtime.Find("second-content"));
        Assert.Same(survivor, engine.Runtime.Find("survivor"));
    }

    [Fact]
    public void An_unknown_scene_starts_no_load_and_says_why()
    {
        using var engine = new TestEngine();
        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddScopedSink(log);

        Assert.Null(engine.Runtime.Scenes.LoadAsync("nowhere"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void Components_of_the_old_scene_are_destroyed_by_the_load()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        // The recorder is set only after AddComponent returns; hooks that fire inside that call go
        // to the probe's own default recorder.
        engine.Runtime.Scenes.Register("a", rt => new SceneObject(rt, "obj").AddComponent<HookProbe>().Recorder = recorder);
        engine.Runtime.Scenes.Register("b", _ => { });
        engine.Runtime.Scenes.Load("a");
        engine.Step();
        engine.Runtime.Scenes.LoadAsync("b");
        engine.Step(4);

        // The last entry is checked, so a frame hook running after the destruction would fail the
        // test too.
        Assert.Equal("probe.destroyed", recorder.Calls[^1]);
    }

    [Fact]
    public void A_child_marked_to_survive_leaves_its_parent_and_survives_alone()
    {
        using var engine = new TestEngine();
        engine.Runtime.Scenes.Register("empty", _ => { });
        var parent = new SceneObject(engine.Runtime, "parent");
        SceneObject child = parent.CreateChild("child");
        child.KeepAcrossSceneLoads();

        // The child has to be detached before the parent goes, or it would be destroyed along with
        // it.
        engine.Runtime.Scenes.Load("empty");

        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Null(child.Transform.Parent);
    }
}
