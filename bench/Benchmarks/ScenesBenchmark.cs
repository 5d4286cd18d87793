using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Common;
using Wallmate.Engine;
using Wallmate.Engine.Raylib;
using Wallmate.Engine.Rendering;
using Wallmate.Testing;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The in-app scene as a user gets it, against the floor of an empty window, with the software rasteriser
/// given the render benchmark's cores: process start to the host hearing the scene has loaded (the
/// program with its built-in host) against process start to an empty window's first presented frame
/// (`scenes.start_to_floor`); the scene's frame (background, character and behaviour in a 1200x540 window)
/// against the floor frame of the same window (`scenes.frame_to_floor`); and the program's resident memory
/// after ten seconds of the scene (`scenes.rss_mb`); then the program against a plain Raylib-cs program of
/// the same picture (`scenes.*_to_peer`, see ScenesBenchmark.Peer.cs; SCENES_PEER_ONLY=1 measures only those).
/// Needs a display, as the render benchmark does.
/// </summary>
internal sealed partial class ScenesBenchmark : IBenchmark
{
    /// <summary>The argument that makes this program a floor process: an empty window, one frame presented, then exit.</summary>
    public const string FloorWindowArgument = "--floor-window";

    private const string FloorMarker = "floor frame presented";
    private const int Width = 1200;
    private const int Height = 540;
    private const int Batch = 20;
    private const int DefaultCores = 8;

    public string Name => "scenes";

    /// <summary>The floor process's whole run.</summary>
    public static int RunFloorWindow()
    {
        using var backend = new RaylibBackend(Width, Height, "Wallmate floor");
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(Path.GetTempPath()) });
        new SceneObject(runtime, "Main Camera").AddComponent<Camera>();
        runtime.Step();
        Console.WriteLine(FloorMarker);
        return 0;
    }

    public IEnumerable<Figure> Run()
    {
        using var display = XDisplay.InRange(280, 100);
        if (display.Name is null)
        {
            Console.WriteLine($"scenes: skipped, no display ({display.Missing})");
            yield break;
        }

        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        _ = SetNativeEnvironment("DISPLAY", display.Name, 1);
        int cores = Math.Min(Environment.ProcessorCount, int.TryParse(Environment.GetEnvironmentVariable("RENDER_CORES"), out int wanted) && wanted > 0 ? wanted : DefaultCores);
        string coreText = cores.ToString(CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", coreText);
        _ = SetNativeEnvironment("LP_NUM_THREADS", coreText, 1);
        nint affinity = 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            // Child processes inherit the cores, so the program and the floor window get the same ones.
            affinity = Process.GetCurrentProcess().ProcessorAffinity;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << cores) - 1);
        }

        List<Figure> figures = [new Figure("scenes.cores", cores, string.Empty)];
        try
        {
            if (Environment.GetEnvironmentVariable("SCENES_PEER_ONLY") is null)
            {
                figures.AddRange(MeasureStart());
                figures.AddRange(MeasureFrames());
            }

            figures.AddRange(MeasureAgainstPeer());
        }
        finally
        {
            if (affinity != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            {
                Process.GetCurrentProcess().ProcessorAffinity = affinity;
            }
        }

        foreach (Figure figure in figures)
        {
            yield return figure;
        }
    }

    /// <summary>Start-up (best of a few runs each, taken in turns) and the program's memory after ten seconds.</summary>
    private static IEnumerable<Figure> MeasureStart()
    {
        string folder = AppContext.BaseDirectory;
        string app = Path.Combine(folder, "Wallmate.App.dll");
        string bench = Path.Combine(folder, "Wallmate.Bench.dll");
        double floor = double.MaxValue;
        double start = double.MaxValue;
        double rss = 0;
        for (int round = 0; round < 3; round++)
        {
            floor = Math.Min(floor, TimeToLine(bench, [FloorWindowArgument], FloorMarker, null, out _));
            string data = Directory.CreateTempSubdirectory("wallmate-bench-scenes-").FullName;
            bool last = round == 2;
            start = Math.Min(start, TimeToLine(app, ["--size", $"{Width}x{Height}", "--data-dir", data], "\"sceneName\":\"gamespace\",\"msgID\":2007", last ? TimeSpan.FromSeconds(10) : null, out double rssMb));
            rss = last ? rssMb : rss;
            Directory.Delete(data, recursive: true);
        }

        yield return new Figure("scenes.floor_start_ms", floor * 1e3, "ms");
        yield return new Figure("scenes.start_ms", start * 1e3, "ms");
        yield return new Figure("scenes.start_to_floor", start / floor, string.Empty);
        yield return new Figure("scenes.rss_mb", rss, "MB");
    }

    /// <summary>
    /// Seconds from starting <paramref name="dll"/> to its first output line containing <paramref name="marker"/>;
    /// with <paramref name="thenRun"/>, the process runs that much longer and its resident memory is read before it is stopped.
    /// </summary>
    private static double TimeToLine(string dll, string[] args, string marker, TimeSpan? thenRun, out double rssMb) =>
        TimeProgramToLine("dotnet", [dll, .. args], marker, thenRun, out rssMb);

    /// <summary>The same for a program started as it is (a packaged executable, say).</summary>
    internal static double TimeProgramToLine(string program, IReadOnlyList<string> args, string marker, TimeSpan? thenRun, out double rssMb)
    {
        (Process process, _, double seconds) = StartUntilLine(program, args, marker);
        using (process)
        {
            rssMb = 0;
            if (thenRun is { } wait && !double.IsNaN(seconds))
            {
                Thread.Sleep(wait);
                rssMb = ResidentMegabytes(process.Id);
            }

            ChildProcess.Stop(process, TimeSpan.FromSeconds(10));
        }

        return double.IsNaN(seconds) ? throw new InvalidOperationException($"{Path.GetFileName(program)} never printed '{marker}'") : seconds;
    }

    /// <summary>
    /// Starts <paramref name="program"/> and reads its output up to the first line holding <paramref name="marker"/>:
    /// the process, the clock started with it, and the seconds to that line (NaN when the output ended first).
    /// The rest of its output is read on, so the program never blocks on a full pipe.
    /// </summary>
    private static (Process Process, Stopwatch Clock, double Seconds) StartUntilLine(string program, IReadOnlyList<string> args, string marker)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var clock = Stopwatch.StartNew();
        Process process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double seconds = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                seconds = clock.Elapsed.TotalSeconds;
                break;
            }
        }

        _ = process.StandardOutput.ReadToEndAsync();
        return (process, clock, seconds);
    }

    private static double ResidentMegabytes(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }

    /// <summary>The scene's frame against the floor frame of the same window, in turns, in this process.</summary>
    private static IEnumerable<Figure> MeasureFrames()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-scene-frames-").FullName;
        using var backend = new RaylibBackend(Width, Height, "Wallmate scenes benchmark");
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = new AppInfo(folder + "/Data", folder + "/PersistentData", folder + "/Streaming", Path.Combine(AppContext.BaseDirectory, "Resources")) });
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        AppConfig.Init();
        _ = GameEvent.Ins;
        _ = AudioManager.Instance;
        _ = AndroidMessageManager.Instance;
        WallmateScenes.Register(runtime);
        runtime.Scenes.Load(WallmateScenes.GameSpace);
        runtime.Step(2);
        runtime.App.TargetFrameRate = 100_000;
        SceneObject[] scene = [.. runtime.RootObjects.Where(o => !o.SurvivesSceneLoads)];
        Camera floorCamera = new SceneObject(runtime, "floor camera").AddComponent<Camera>();
        floorCamera.SceneObject.KeepAcrossSceneLoads();

        void Show(bool content)
        {
            foreach (SceneObject root in scene)
            {
                root.SetActive(content);
            }

            floorCamera.SceneObject.SetActive(!content);
        }

        void Floor()
        {
            Show(false);
            runtime.Step(Batch);
        }

        void Frame()
        {
            Show(true);
            runtime.Step(Batch);
        }

        Measure.BestSecondsPerOp(Batch, 3, Floor, Frame);
        double[] seconds = Measure.BestSecondsPerOp(Batch, 7, Floor, Frame);
        Directory.Delete(folder, recursive: true);
        yield return new Figure("scenes.floor_frame_ms", seconds[0] * 1e3, "ms");
        yield return new Figure("scenes.frame_ms", seconds[1] * 1e3, "ms");
        yield return new Figure("scenes.frame_to_floor", seconds[1] / seconds[0], string.Empty);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetNativeEnvironment(string name, string value, int overwrite);
}
