/*
 * Checks when component hooks run: order within a frame, creation, activation, pausing and
 * destruction. A test makes objects on a TestEngine, hands their HookProbe a Recorder, advances
 * frames with Step and compares the recorded names. AddComponent on an active object runs the
 * creation hook before it returns, so a recorder set afterwards cannot hold that first call. The
 * small components at the end cover what a probe does not: spawning during a frame, counting
 * creations and throwing.
 */
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class ComponentLifecycleTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order_across_frames()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        var obj = new SceneObject(engine.Runtime, "a");
        HookProbe probe = obj.AddComponent<HookProbe>();
        probe.Recorder = recorder;

        // The creation hook ran inside AddComponent, before the recorder was set.
        Assert.Empty(recorder.Calls);
        engine.Step(2);
        // No Step follows, so the disabled and destroyed hooks have to run inside Destroy for the
        // list to hold them.
        obj.Destroy();

        Assert.Equal(["probe.first", "probe.frame", "probe.late", "probe.frame", "probe.late", "probe.disabled", "probe.destroyed"], recorder.Calls);
    }

    [Fact]
    public void Every_frame_hooks_follow_creation_order_and_late_hooks_come_after_all_of_them()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        // The tags are out of alphabetical order, so a run sorted by name would not pass for one
        // in creation order.
        foreach (string tag in new[] { "b", "a", "c" })
        {
            HookProbe p = new SceneObject(engine.Runtime, tag).AddComponent<HookProbe>();
            p.Recorder = recorder;
            p.Tag = tag;
        }

        engine.Step();

        // The frame is three passes over the components: first hooks, then frame hooks, then late
        // hooks. With one pass per component, "b.frame" would come straight after "b.first".
        Assert.Equal(["b.first", "a.first", "c.first", "b.frame", "a.frame", "c.frame", "b.late", "a.late", "c.late"], recorder.Calls);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_frame()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        var spawner = new SceneObject(engine.Runtime, "spawner").AddComponent<Spawner>();
        spawner.Recorder = recorder;

        engine.Step();
        // The child exists by now but has had no hook of this frame, not even the late one that
        // runs after the spawner's.
        Assert.Equal(["spawner.frame"], recorder.Calls);
        engine.Step();
        // In the second frame the child's first hook precedes the spawner's frame hook, because
        // first hooks run ahead of the frame pass.
        Assert.Equal(["spawner.frame", "child.first", "spawner.frame", "child.frame", "child.late"], recorder.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_creation()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        var parent = new SceneObject(engine.Runtime, "parent");
        SceneObject child = parent.CreateChild("child");
        HookProbe probe = child.AddComponent<HookProbe>();
        probe.Recorder = recorder;

        parent.SetActive(false);
        engine.Step();
        parent.SetActive(true);
        engine.Step();

        // The recorder was attached after the original creation, so an entry here could only come
        // from a second one.
        Assert.DoesNotContain("probe.created", recorder.Calls);
        // No frame ran while the probe was active before the parent was switched off, so its first
        // hook is still owed and comes after the enable.
        Assert.Equal(["probe.disabled", "probe.enabled", "probe.first", "probe.frame", "probe.late"], recorder.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_becomes_active()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject(engine.Runtime, "off");
        // This must come before AddComponent, which would otherwise run the creation hook at once.
        obj.SetActive(false);
        CreationCounter counter = obj.AddComponent<CreationCounter>();
        engine.Step();
        Assert.Equal(0, counter.Created);

        obj.SetActive(true);
        // The hook runs within SetActive, without waiting for a frame.
        Assert.Equal(1, counter.Created);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_next_component_still_runs()
    {
        using var engine = new TestEngine();
        var log = new Logging.MemoryLogSink();
        using IDisposable _ = Logging.Log.AddScopedSink(log);
        // Made before the good object, so in creation order it fails first and the probe's frame
        // hook shows that the loop went on.
        new SceneObject(engine.Runtime, "bad").AddComponent<Thrower>();
        var recorder = new Recorder();
        new SceneObject(engine.Runtime, "good").AddComponent<HookProbe>().Recorder = recorder;

        engine.Step();

        Assert.Contains("probe.frame", recorder.Calls);
        // The log entry must name the component type, the hook, the object and the exception's
        // message.
        Assert.Contains(log.Messages(Logging.LogLevel.Error), m => m.Contains("Thrower.OnFrame on 'bad'", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Hiding_the_window_pauses_and_showing_it_resumes()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        new SceneObject(engine.Runtime, "p").AddComponent<HookProbe>().Recorder = recorder;
        engine.Step();
        // Drops the entries of the first frame, so that the list below holds only what hiding and
        // showing caused.
        recorder.Calls.Clear();

        engine.Backend.HeadlessWindow.IsHidden = true;
        engine.Step(3);
        engine.Backend.HeadlessWindow.IsHidden = false;
        engine.Step();

        // Nothing runs while in the background; the pause and the resume are each told once.
        Assert.Equal(["probe.paused=True", "probe.paused=False", "probe.frame", "probe.late"], recorder.Calls);
    }

    [Fact]
    public void Objects_are_made_on_the_main_thread_only()
    {
        using var engine = new TestEngine();
        Exception? error = null;
        // The exception is caught on the thread that raises it, since one left unhandled there
        // would end the process. Join makes sure the result is written before it is read.
        var thread = new Thread(() => error = Record.Exception(() => new SceneObject(engine.Runtime, "x")));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
    }

    /// <summary>
    /// Makes one probe from inside its own frame hook, the moment at which the engine is walking
    /// its components.
    /// </summary>
    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawning to the first frame. Without it the second frame would add another
        /// child.
        /// </summary>
        private bool spawned;

        public Recorder Recorder { get; set; } = new();

        protected override void OnFrame()
        {
            Recorder.Add("spawner.frame");
            if (!spawned)
            {
                spawned = true;
                HookProbe child = new SceneObject(Runtime, "child").AddComponent<HookProbe>();
                child.Recorder = Recorder;
                child.Tag = "child";
            }
        }
    }

    /// <summary>
    /// Keeps the count in the component itself, because a recorder could be attached only after
    /// AddComponent returned, too late for an immediate creation.
    /// </summary>
    private sealed class CreationCounter : Component
    {
        public int Created { get; private set; }

        protected override void OnCreated() => Created++;
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
