using System.Diagnostics;
using System.Globalization;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The in-app scene against the plain program a capable engineer would write for the same picture
/// (bench/Peer: Raylib-cs alone, the classroom scaled once into a window-sized texture and the character's
/// meshes in the rest pose with a sway), both as processes, in turns, on the same cores and window size and at
/// the same 30 frames a second:
/// <list type="bullet">
/// <item><c>frame_cpu_to_peer</c>: process CPU (every thread) per frame over a few seconds of the settled scene;</item>
/// <item><c>start_to_peer</c>: process start to the scene loaded and its first full frame presented (the
/// engine's "scene 'gamespace' shown"), against the peer's start to its first complete picture;</item>
/// <item><c>rss_to_peer</c>: resident memory ten seconds after that, against the peer's.</item>
/// </list>
/// Best of three turns for CPU and start; memory from the last turn of each. SCENES_PROGRAM=package measures
/// the program as the packages carry it (packaging/build's native executable, see PackageBenchmark) instead of
/// the build beside the benchmark; the peer runs as it is written, under the runtime.
/// </summary>
internal sealed partial class ScenesBenchmark
{
    private const string PeerMarker = "peer frame presented";
    private const string ShownMarker = "scene 'gamespace' shown";
    private const int Pace = 30;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan CpuWindow = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan MemoryAfter = TimeSpan.FromSeconds(10);

    private readonly record struct Turn(double StartSeconds, double CpuPerFrame, double ResidentMb);

    private static IEnumerable<Figure> MeasureAgainstPeer()
    {
        string folder = AppContext.BaseDirectory;
        string peer = Path.Combine(folder, "Wallmate.Bench.Peer.dll");
        string resources = Path.Combine(folder, "Resources");
        string? packages = null;
        (string Program, string[] Args) app = ("dotnet", [Path.Combine(folder, "Wallmate.App.dll")]);
        if (Environment.GetEnvironmentVariable("SCENES_PROGRAM") == "package")
        {
            packages = Directory.CreateTempSubdirectory("wallmate-bench-peer-package-").FullName;
            app = (PackageBenchmark.BuildPackagedProgram(packages), []);
        }

        try
        {
            return MeasureAgainstPeer(app, peer, resources);
        }
        finally
        {
            if (packages is not null)
            {
                Directory.Delete(packages, recursive: true);
            }
        }
    }

    private static List<Figure> MeasureAgainstPeer((string Program, string[] Args) app, string peer, string resources)
    {
        Turn bestApp = new(double.MaxValue, double.MaxValue, 0), bestPeer = new(double.MaxValue, double.MaxValue, 0);
        for (int round = 0; round < 3; round++)
        {
            string data = Directory.CreateTempSubdirectory("wallmate-bench-peer-").FullName;
            Turn ours = RunTurn(app.Program, [.. app.Args, "--size", $"{Width}x{Height}", "--data-dir", data], ShownMarker);
            Directory.Delete(data, recursive: true);
            Turn theirs = RunTurn("dotnet", [peer, resources], PeerMarker);
            bestApp = new(Math.Min(bestApp.StartSeconds, ours.StartSeconds), Math.Min(bestApp.CpuPerFrame, ours.CpuPerFrame), ours.ResidentMb);
            bestPeer = new(Math.Min(bestPeer.StartSeconds, theirs.StartSeconds), Math.Min(bestPeer.CpuPerFrame, theirs.CpuPerFrame), theirs.ResidentMb);
        }

        return
        [
            new Figure("scenes.peer_frame_cpu_ms", bestPeer.CpuPerFrame * 1e3, "ms"),
            new Figure("scenes.frame_cpu_ms", bestApp.CpuPerFrame * 1e3, "ms"),
            new Figure("scenes.frame_cpu_to_peer", bestApp.CpuPerFrame / bestPeer.CpuPerFrame, string.Empty),
            new Figure("scenes.peer_start_ms", bestPeer.StartSeconds * 1e3, "ms"),
            new Figure("scenes.shown_ms", bestApp.StartSeconds * 1e3, "ms"),
            new Figure("scenes.start_to_peer", bestApp.StartSeconds / bestPeer.StartSeconds, string.Empty),
            new Figure("scenes.peer_rss_mb", bestPeer.ResidentMb, "MB"),
            new Figure("scenes.rss_mb_at_peer", bestApp.ResidentMb, "MB"),
            new Figure("scenes.rss_to_peer", bestApp.ResidentMb / bestPeer.ResidentMb, string.Empty),
        ];
    }

    /// <summary>One run of a program: start to <paramref name="marker"/>, CPU per frame once settled, memory after ten seconds.</summary>
    private static Turn RunTurn(string program, string[] args, string marker)
    {
        (Process started, Stopwatch clock, double start) = StartUntilLine(program, args, marker);
        using Process process = started;
        try
        {
            if (double.IsNaN(start))
            {
                throw new InvalidOperationException($"{string.Join(' ', [Path.GetFileName(program), .. args.Take(1)])} never printed '{marker}'");
            }

            Thread.Sleep(Settle);
            double cpu0 = ProcessCpuSeconds(process.Id);
            double wall0 = clock.Elapsed.TotalSeconds;
            Thread.Sleep(CpuWindow);
            double cpu = ProcessCpuSeconds(process.Id) - cpu0;
            double frames = (clock.Elapsed.TotalSeconds - wall0) * Pace;
            TimeSpan rest = TimeSpan.FromSeconds(start) + MemoryAfter - clock.Elapsed;
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }

            return new Turn(start, cpu / frames, ResidentMegabytes(process.Id));
        }
        finally
        {
            ChildProcess.Stop(process, TimeSpan.FromSeconds(10));
        }
    }

    // The process's user and system time, every thread's, those that have ended included (a thread that ends
    // takes its time out of a sum over the live ones, which made a window look cheaper than it was). In the
    // kernel's ticks (USER_HZ, 100 a second on Linux): a five-second window of the scene is some 150 of them.
    private static double ProcessCpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
