using System.Diagnostics;
using Wallmate.Bench;
using Wallmate.Bench.Benchmarks;

if (args is [Wallmate.Bench.Benchmarks.ScenesBenchmark.FloorWindowArgument])
{
    return Wallmate.Bench.Benchmarks.ScenesBenchmark.RunFloorWindow();
}

// One core, so figures compare across machines with different core counts and no background GC thread helps.
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
{
    Process.GetCurrentProcess().ProcessorAffinity = 1;
}

// The benchmarks read the program's own lines from its output (the host link's port, the scene loaded), which a
// terminal shows only when asked for; every child started from here inherits the ask.
Environment.SetEnvironmentVariable("WALLMATE_VERBOSE", "1");

IBenchmark[] all =
[
    new DispatchBenchmark(),
    new TablesBenchmark(),
    new RigBenchmark(),
    new RenderBenchmark(),
    new BehaviourBenchmark(),
    new UpdateBenchmark(),
    new MemoryBenchmark(),
    new PowerBenchmark(),
    new ScenesBenchmark(),
    new PackageBenchmark(),
    new SoakBenchmark(args is ["soak", var minutes] ? minutes : null),
];

// Two arguments pass only when the first is soak, so "soak 5" runs while "tables 5" prints the
// usage.
if (args is ["--help" or "-h"] || (args.Length > 1 && args is not ["soak", _]))
{
    Console.WriteLine("Usage: dotnet run -c Release --project bench -- [NAME] (soak [MINUTES])");
    Console.WriteLine("Benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
    return args is ["--help" or "-h"] ? 0 : 2;
}

IBenchmark[] chosen = args.Length == 0 ? all : all.Where(b => b.Name == args[0]).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine($"no benchmark named '{args[0]}'; there are: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}

foreach (IBenchmark benchmark in chosen)
{
    foreach (Figure figure in benchmark.Run())
    {
        Console.WriteLine(figure);
    }
}

return 0;
