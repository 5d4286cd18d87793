/*
 * Times a batch of identical host messages through the dispatcher against plain JSON parsing of
 * the same text. The dispatch side queues a batch with OnMessage, then one runtime step delivers
 * its events to a counting listener; the parse side only deserialises. Both run under the same
 * measuring helper, and the delivery count is checked before figures are yielded.
 */
using System.Text.Json;
using Common;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// A host text through the dispatcher (envelope read, record read, event posted) to its delivery on the main
/// thread, against one System.Text.Json deserialisation of the same text into its record.
/// </summary>
internal sealed class DispatchBenchmark : IBenchmark
{
    private const string Text = "{\"msgID\":1000,\"type\":1,\"motionId\":4009}";
    private const int Batch = 20_000;

    /// <summary>
    /// System.Text.Json skips public fields by default, so a record made of fields would keep its
    /// defaults.
    /// </summary>
    private static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true };

    public string Name => "dispatch";

    public IEnumerable<Figure> Run()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-").FullName;
        using var runtime = new EngineRuntime(new HeadlessBackend(64, 64, new FixedStepClock(1f / 60)), new EngineOptions { App = AppInfo.UnderFolder(folder) });
        long delivered = 0;
        GameEvent.AddListener(GameEventID.播放动画, _ => delivered++);
        AndroidMessageManager dispatcher = AndroidMessageManager.Instance;
        // Summing the ids keeps the parse result used; 4009 × 20,000 × 25 rounds is 2,004,500,000,
        // just within int.
        int sink = 0;

        void Dispatch()
        {
            for (int i = 0; i < Batch; i++)
            {
                dispatcher.OnMessage(Text);
            }

            // Delivery happens here, inside the timed action, so its cost counts towards dispatch.
            runtime.Step();
        }

        void Parse()
        {
            for (int i = 0; i < Batch; i++)
            {
                sink += JsonSerializer.Deserialize<AMessage_PlayMotion>(Text, FieldOptions)!.motionId;
            }
        }

        // Warm up both paths (JIT tiers, caches) before anything is timed.
        Measure.BestSecondsPerOp(Batch, 10, Dispatch, Parse);
        // Warm-up deliveries are excluded by this snapshot, leaving 15 × 20,000 = 300,000
        // expected.
        long before = delivered;
        double[] seconds = Measure.BestSecondsPerOp(Batch, 15, Dispatch, Parse);
        if (delivered - before != 15L * Batch || sink == 0)
        {
            throw new InvalidOperationException($"dispatch delivered {delivered - before} events, expected {15L * Batch}");
        }

        Directory.Delete(folder, recursive: true);
        yield return new Figure("dispatch.messages_per_second", 1 / seconds[0], "msg/s");
        yield return new Figure("dispatch.parse_seconds_per_message", seconds[1] * 1e6, "us");
        yield return new Figure("dispatch.ratio_to_parse", seconds[0] / seconds[1], string.Empty);
    }
}
