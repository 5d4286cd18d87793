/*
 * Tests EngineRuntime.PostToMainThread, which queues work from any thread for the main thread to
 * run within a frame. The first test uses TestEngine and a recorder to fix where in the frame the
 * work runs and in what order; the second uses a real clock to check that a post from another
 * thread cuts the wait between frames short.
 */
using System.Diagnostics;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class MainThreadPostTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_tasks_phase_in_posting_order()
    {
        using var engine = new TestEngine();
        using var log = new LogCapture();
        var recorder = new Recorder();
        HookProbe probe = new SceneObject(engine.Runtime, "probe").AddComponent<HookProbe>();
        probe.Recorder = recorder;
        // A first frame gets the probe's start-up calls out of the way; they are then cleared so
        // that the list below holds only the two measured frames.
        engine.Step();
        recorder.Calls.Clear();
        var threads = new List<int>();

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Each action needs its own copy, because they run after the loop has ended and
                // would otherwise all see i as 3.
                int n = i;
                engine.Runtime.PostToMainThread(() =>
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    recorder.Add("posted " + n);
                    if (n == 1)
                    {
                        // Posted while the queue is being run, so it waits for the next frame. The
                        // exception after it is logged and must not keep posted 2 from running.
                        engine.Runtime.PostToMainThread(() => recorder.Add("posted again"));
                        throw new InvalidOperationException("one bad action");
                    }
                });
            }
        });
        worker.Start();
        worker.Join();
        // The worker has finished posting, yet nothing has run: posting only queues, and the work
        // needs a Step.
        Assert.Empty(recorder.Calls);

        engine.Step(2);

        Assert.Equal(["probe.frame", "posted 0", "posted 1", "posted 2", "probe.late", "probe.frame", "posted again", "probe.late"], recorder.Calls);
        Assert.All(threads, t => Assert.Equal(engine.Runtime.MainThreadId, t));
        Assert.Single(log.ErrorsWith("work posted to the main thread", "one bad action"));
    }

    [Fact]
    public void Work_posted_from_another_thread_ends_the_wait_for_the_next_frame_and_work_posted_on_the_main_thread_does_not()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-wake-").FullName;
        try
        {
            // Two frames a second: without a wake, each wait takes half a second.
            var clock = new RealTimeClock();
            using var runtime = new EngineRuntime(new HeadlessBackend(16, 16, clock), new EngineOptions { App = AppInfo.UnderFolder(folder) });
            runtime.App.TargetFrameRate = 2;
            runtime.Step();
            bool ran = false;

            var watch = Stopwatch.StartNew();
            // Fires once after 50 ms on a timer thread, early in the half-second wait that the
            // next Step begins.
            using var poster = new Timer(_ => runtime.PostToMainThread(() => ran = true), null, 50, Timeout.Infinite);
            runtime.Step();
            Assert.True(ran);
            // The bound lies between the 50 ms wake and the full 500 ms wait, leaving room for a
            // slow machine.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(0.4), $"the frame waited {watch.Elapsed.TotalMilliseconds:F0} ms");

            // Posted from the thread that runs the frames, so the wait must keep nearly its full
            // length; 0.3 seconds allows for time already spent.
            runtime.PostToMainThread(() => { });
            watch.Restart();
            runtime.Step();
            Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.3), $"the frame waited only {watch.Elapsed.TotalMilliseconds:F0} ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
