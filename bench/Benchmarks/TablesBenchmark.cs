using Common;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Interop;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The configuration tables on the program's own assets: the first lookup of a table (its text parsed into
/// rows), a lookup by id once it is loaded, and the four list messages built and written for the host.
/// </summary>
internal sealed class TablesBenchmark : IBenchmark
{
    private const int Lookups = 200_000;
    private const int Loads = 2_000;
    private const int Lists = 2_000;

    public string Name => "tables";

    public IEnumerable<Figure> Run()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-").FullName;
        var app = new AppInfo(folder + "/Data", folder + "/Persistent", folder + "/Streaming", Path.Combine(AppContext.BaseDirectory, "Resources"));
        using var runtime = new EngineRuntime(new HeadlessBackend(64, 64, new FixedStepClock(1f / 60)), new EngineOptions { App = app });
        var host = new CountingHost();
        HostInterop.Register(host);
        AppConfig.Init();
        int sink = 0;

        // The built-in resources keep the text once read, so this is the parse into rows, not the disk.
        void FirstLookup()
        {
            for (int i = 0; i < Loads; i++)
            {
                ConfigManager.Reset();
                sink += ConfigManager.Instance.GetConfigByID<Config_Player_Sound>(4001)!.ID;
            }
        }

        void LookupById()
        {
            ConfigManager tables = ConfigManager.Instance;
            for (int i = 0; i < Lookups; i++)
            {
                sink += tables.GetConfigByID<Config_Player_Sound>(4001 + (i % 21))!.ID;
            }
        }

        void ListMessages()
        {
            for (int i = 0; i < Lists; i++)
            {
                new AMessage_BackgroundInfo().Send();
                new AMessage_AudioInfo().Send();
                new AMessage_MotionInfo().Send();
                new AMessage_ModleTriggerInfo().Send();
            }
        }

        Measure.BestSecondsPerOp(1, 3, FirstLookup, LookupById, ListMessages);
        double[] seconds = Measure.BestSecondsPerOp(1, 7, FirstLookup, LookupById, ListMessages);
        if (sink == 0 || host.Sent == 0)
        {
            throw new InvalidOperationException("the tables benchmark read nothing");
        }

        HostInterop.Clear();
        Directory.Delete(folder, recursive: true);
        yield return new Figure("tables.first_lookup", seconds[0] / Loads * 1e6, "us");
        yield return new Figure("tables.lookup_by_id", seconds[1] / Lookups * 1e9, "ns");
        yield return new Figure("tables.list_messages_per_second", 4 * Lists / seconds[2], "msg/s");
    }

    /// <summary>A host that only counts what it is sent, so the figure is the scene side's own work.</summary>
    private sealed class CountingHost() : HostClass("com.zivra.androidfortesso.TessoUtils")
    {
        private readonly Bridge bridge = new();

        public int Sent => bridge.Count;

        public override object? CallStatic(string method, params object?[] args) => bridge;

        private sealed class Bridge : HostObject
        {
            public int Count { get; private set; }

            public override object? Call(string method, params object?[] args)
            {
                Count++;
                return null;
            }
        }
    }
}
