/*
 * Checks when stepped tasks, which are iterators started on a component, get to run within a
 * frame, and what ends them. StartTask runs a task at once up to its first yield; later engine
 * steps resume it between the frame and late hooks, or after drawing for Wait.EndOfFrame. TaskHost
 * owns the tasks and records its own hooks, so one ordered list shows both.
 */
using System.Collections;
using Wallmate.Engine.Tasks;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class SteppedTaskTests
{
    [Fact]
    public void Tasks_run_between_the_frame_and_late_hooks_and_end_of_frame_waits_come_after_drawing()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        TaskHost host = new SceneObject(engine.Runtime, "t").AddComponent<TaskHost>();
        host.Recorder = recorder;
        // Uses up the first frame, so host.first, host.frame and host.late stand in the list
        // before the task starts.
        engine.Step();
        host.StartTask(Steps(recorder));
        engine.Step(2);

        // task.start comes from StartTask itself, before the second frame. That frame resumes the
        // null wait between its hooks and the first end-of-frame wait after them. The second such
        // wait was begun at the end of that frame, so it lasts until the end of the third.
        Assert.Equal(
            ["host.first", "host.frame", "host.late", "task.start", "host.frame", "task.next", "host.late", "task.end-of-frame", "host.frame", "host.late", "task.end-of-frame-2"],
            recorder.Calls);

        static IEnumerator Steps(Recorder r)
        {
            r.Add("task.start");
            yield return null;
            r.Add("task.next");
            yield return Wait.EndOfFrame;
            r.Add("task.end-of-frame");
            yield return Wait.EndOfFrame;
            r.Add("task.end-of-frame-2");
        }
    }

    [Fact]
    public void Waiting_for_seconds_counts_frame_time_and_an_operation_wait_resumes_in_the_frame_it_is_done()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        TaskHost host = new SceneObject(engine.Runtime, "t").AddComponent<TaskHost>();
        var op = new ManualOperation();
        int resumedAt = 0;
        int opResumedAt = 0;
        host.StartTask(AfterHalfSecond());
        host.StartTask(AfterOperation());

        engine.Step(20);
        // Finished between frames 20 and 21, so the waiting task can resume in frame 21 at the
        // earliest, and must.
        op.Finish();
        engine.Step(20);

        // 0.5 s at 1/60 s per frame is 30 frames; float steps may need one more.
        Assert.InRange(resumedAt, 30, 31);
        Assert.Equal(21, opResumedAt);

        IEnumerator AfterHalfSecond()
        {
            yield return Wait.Seconds(0.5f);
            resumedAt = engine.Runtime.Time.FrameCount;
        }

        IEnumerator AfterOperation()
        {
            yield return op;
            opResumedAt = engine.Runtime.Time.FrameCount;
        }
    }

    [Fact]
    public void Nested_routines_run_in_place_and_destroying_the_owner_ends_its_tasks()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        TaskHost host = new SceneObject(engine.Runtime, "t").AddComponent<TaskHost>();
        StepTask task = host.StartTask(Outer());
        // Starting the task already ran it through outer.before into inner.1, as a nested routine
        // begins without waiting for a frame. This step adds inner.2, and the destruction leaves
        // inner.3 and outer.after unreached.
        engine.Step();
        host.SceneObject.Destroy();
        engine.Step(3);

        // The host's own hooks share the recorder, so they are filtered out here.
        Assert.Equal(["outer.before", "inner.1", "inner.2"], recorder.Calls.Where(c => !c.StartsWith("host.", StringComparison.Ordinal)));
        Assert.False(task.IsRunning);

        IEnumerator Outer()
        {
            recorder.Add("outer.before");
            yield return Inner();
            recorder.Add("outer.after");
        }

        IEnumerator Inner()
        {
            recorder.Add("inner.1");
            yield return null;
            recorder.Add("inner.2");
            yield return null;
            recorder.Add("inner.3");
        }
    }

    [Fact]
    public void A_task_that_throws_is_ended_and_logged()
    {
        using var engine = new TestEngine();
        var log = new Logging.MemoryLogSink();
        using IDisposable _ = Logging.Log.AddScopedSink(log);
        TaskHost host = new SceneObject(engine.Runtime, "t").AddComponent<TaskHost>();
        StepTask task = host.StartTask(Failing());
        engine.Step(2);

        Assert.False(task.IsRunning);
        Assert.Contains(log.Messages(Logging.LogLevel.Error), m => m.Contains("task of TaskHost", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            // Yielding first makes the exception come up inside an engine step and not inside
            // StartTask; Step must not let it through to the test.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
    }

    [Fact]
    public void The_screen_is_readable_only_at_the_end_of_a_frame()
    {
        using var engine = new TestEngine(64, 32);
        engine.Runtime.ClearColor = new Imaging.Color32(10, 20, 30);
        TaskHost host = new SceneObject(engine.Runtime, "t").AddComponent<TaskHost>();
        Imaging.Image? captured = null;
        host.StartTask(Capture());
        engine.Step();

        // The step has returned, so no frame is at its end and reading is refused, although the
        // same call worked inside the task.
        Assert.Throws<InvalidOperationException>(() => engine.Runtime.ReadScreenPixels());
        Assert.NotNull(captured);
        Assert.Equal((64, 32), (captured!.Width, captured.Height));
        // The scene draws nothing, so a pixel shows the clear colour.
        Assert.Equal(new Imaging.Color32(10, 20, 30), captured.GetPixel(5, 5));

        IEnumerator Capture()
        {
            yield return Wait.EndOfFrame;
            captured = engine.Runtime.ReadScreenPixels();
        }
    }

    private sealed class TaskHost : Component
    {
        public Recorder Recorder { get; set; } = new();

        protected override void OnFirstFrame() => Recorder.Add("host.first");

        protected override void OnFrame() => Recorder.Add("host.frame");

        protected override void OnLateFrame() => Recorder.Add("host.late");
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Opens the base class's Complete to the test, which thereby picks the frame in which the
        /// operation ends.
        /// </summary>
        public void Finish() => Complete();
    }
}
