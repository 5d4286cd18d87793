/*
 * Tests Loom, which runs jobs on worker threads and hands actions back to the engine's main
 * thread. SceneSide plays the engine and the test's own thread its main thread: queued actions
 * wait until Step runs a frame. Events hold jobs at known points, so the order of work does not
 * rest on timing. Loom's limit, job count and dispatcher belong to the engine current on the
 * calling thread, not to the process.
 */
using BundleHotFix;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Common;

public sealed class LoomTests
{
    [Fact]
    public void Actions_from_a_worker_run_next_frame_in_order_and_one_queued_by_an_action_a_frame_later()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var ran = new List<string>();
        Assert.NotNull(Loom.Instance);
        var queued = new ManualResetEventSlim();
        Loom.RunAsync(() =>
        {
            Loom.QueueOnMainThread(() => ran.Add("a"));
            Loom.QueueOnMainThread(() =>
            {
                ran.Add("b");
                Loom.QueueOnMainThread(() => ran.Add("later"));
            });
            Loom.QueueOnMainThread(() => ran.Add("c"));
            queued.Set();
        });
        // Waits until the worker has queued all three actions, so that a single frame sees them
        // together.
        Assert.True(queued.Wait(TimeSpan.FromSeconds(10)));

        side.Step();
        // "b" queued another action while the frame was running its list; that one is left for the
        // next frame.
        Assert.Equal(["a", "b", "c"], ran);
        side.Step();
        Assert.Equal(["a", "b", "c", "later"], ran);
    }

    [Fact]
    public void A_delayed_action_runs_in_the_first_frame_at_its_time_after_the_frames_immediate_ones()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var ran = new List<(string What, float At)>();
        _ = Loom.Instance;
        side.Step();
        float queuedAt = side.Runtime.Time.Time;
        Loom.QueueOnMainThread(() => ran.Add(("delayed", side.Runtime.Time.Time)), 0.5f);
        float before = queuedAt;
        // An immediate action is queued every frame as a marker to compare the order with. The cap
        // of 120 frames ends the loop if the delayed action never runs.
        for (int i = 0; i < 120 && !ran.Exists(r => r.What == "delayed"); i++)
        {
            before = side.Runtime.Time.Time;
            Loom.QueueOnMainThread(() => ran.Add(("now", side.Runtime.Time.Time)));
            side.Step();
        }

        int delayed = ran.FindIndex(r => r.What == "delayed");
        Assert.True(delayed > 0, "the delayed action ran");
        Assert.Equal(("now", ran[delayed].At), ran[delayed - 1]);
        Assert.True(ran[delayed].At >= queuedAt + 0.5f);
        // The time before the last step was still short of queuedAt + 0.5, and the time in it was
        // not. Together the two checks leave only the first frame that is due.
        Assert.True(before < queuedAt + 0.5f, "it ran in the first frame at its time, not later");
    }

    [Fact]
    public void A_ninth_job_waits_for_one_of_eight_and_a_failing_job_still_frees_its_place()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        using var release = new ManualResetEventSlim();
        int started = 0;
        for (int i = 0; i < Loom.maxThreads; i++)
        {
            Loom.RunAsync(() =>
            {
                Interlocked.Increment(ref started);
                // Holds all the places at once until the test releases them; then each job ends by
                // throwing.
                release.Wait();
                throw new InvalidOperationException("a failing job");
            });
        }

        using var queuedNinth = new ManualResetEventSlim();
        // RunAsync blocks its caller while no place is free. Called on the test's thread, it would
        // never return, since release.Set comes after it.
        var caller = new Thread(() =>
        {
            Loom.RunAsync(() => Interlocked.Increment(ref started));
            queuedNinth.Set();
        });
        caller.Start();
        Assert.False(queuedNinth.Wait(TimeSpan.FromMilliseconds(300)), "the ninth job waited while eight ran");
        release.Set();
        Assert.True(queuedNinth.Wait(TimeSpan.FromSeconds(10)));
        // The ninth call returns when its job has been accepted, not when it is finished, so the
        // count is given time to fall to zero.
        SpinWait.SpinUntil(() => Loom.RunningJobs == 0, TimeSpan.FromSeconds(10));
        Assert.Equal(0, Loom.RunningJobs);
        Assert.Equal(Loom.maxThreads + 1, started);
    }

    [Fact]
    public void Each_engine_has_its_own_limit_and_a_job_hands_its_work_back_to_the_engine_that_queued_it()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        _ = Loom.Instance;
        Loom.maxThreads = 2;
        int theirLimit = 0;
        int theirJobs = -1;
        using var release = new ManualResetEventSlim();
        using var queued = new ManualResetEventSlim();
        bool ran = false;

        // Queued with the context's flow held back, so the pool's thread knows nothing of this test: the job
        // still runs as this engine's work.
        using (ExecutionContext.SuppressFlow())
        {
            Loom.RunAsync(() =>
            {
                release.Wait();
                Loom.QueueOnMainThread(() => ran = true);
                queued.Set();
            });
        }

        // Reliable because the job cannot end before release is set.
        Assert.Equal(1, Loom.RunningJobs);
        // The second engine is made on its own thread, so this thread keeps the first as its
        // current one. Join makes the two results ready to read.
        var other = new Thread(() =>
        {
            using var theirs = new SceneSide(withHost: false, withMessages: false);
            theirLimit = Loom.maxThreads;
            theirJobs = Loom.RunningJobs;
        });
        other.Start();
        other.Join();
        // The new engine has the default of 8 and no jobs, untouched by the limit of 2 and the
        // running job here.
        Assert.Equal((8, 0), (theirLimit, theirJobs));
        Assert.Equal(2, Loom.maxThreads);

        release.Set();
        Assert.True(queued.Wait(TimeSpan.FromSeconds(10)));
        side.Step();
        Assert.True(ran, "the job's action ran on the main thread of the engine that queued it");
        // A limit below one is refused, as no job could then start.
        Assert.Throws<ArgumentOutOfRangeException>(() => Loom.maxThreads = 0);
    }

    [Fact]
    public void Queueing_after_the_dispatcher_is_gone_is_an_error()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        Loom loom = Loom.Instance!;
        loom.SceneObject.Destroy();
        // The destroyed object is gone only after a frame has run. From then on Instance stays
        // null and is not made anew.
        side.Step();

        Assert.Throws<InvalidOperationException>(() => Loom.QueueOnMainThread(() => { }));
        Assert.Null(Loom.Instance);
    }
}
