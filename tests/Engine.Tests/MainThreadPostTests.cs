using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

[Collection(EngineLogCollection.Name)]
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
        engine.Step();
        recorder.Calls.Clear();
        var threads = new List<int>();

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                int n = i;
                engine.Runtime.PostToMainThread(() =>
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    recorder.Add("posted " + n);
                    if (n == 1)
                    {
                        engine.Runtime.PostToMainThread(() => recorder.Add("posted again"));
                        throw new InvalidOperationException("one bad action");
                    }
                });
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(recorder.Calls);

        engine.Step(2);

        Assert.Equal(["probe.frame", "posted 0", "posted 1", "posted 2", "probe.late", "probe.frame", "posted again", "probe.late"], recorder.Calls);
        Assert.All(threads, t => Assert.Equal(engine.Runtime.MainThreadId, t));
        Assert.Single(log.ErrorsWith("work posted to the main thread", "one bad action"));
    }
}
