using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Interop;
using Wallmate.Engine.Raylib;
using Wallmate.Host.Embedded;
using Wallmate.Testing;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// What the program costs on each rung of the power ladder, in CPU time of the whole process (every thread,
/// the software rasteriser's included), running "gamespace" the way the program does (the built-in host, the
/// boot scene, the character) in a 540x1200 window on a private Xvfb with openbox:
/// <list type="bullet">
/// <item><c>capped_to_unpaced_per_frame</c>: CPU per frame at the 30 fps cap over CPU per frame unpaced (frames
/// back to back); waiting for the next frame should cost nothing, so this stays near 1 where a frame after a
/// pause costs what one back to back does (see <c>machine_cold_to_hot</c>);</item>
/// <item><c>capped_to_spaced_per_frame</c>: the same against frames due one frame interval apart with the
/// sleep between them not counted, which leaves what the waiting itself costs (a frame that starts after a
/// pause costs more than one run back to back, waiting or not: its caches and the rasteriser's threads
/// have gone cold);</item>
/// <item><c>spun_to_unpaced_per_frame</c>: frames one interval apart again, the main thread spinning between
/// them instead of sleeping (not counted); against the capped figure it shows how much of a paced frame's extra
/// is the main thread's core having been idle rather than time having passed;</item>
/// <item><c>peer_capped_to_unpaced_per_frame</c>: the plain program of the scenes benchmark (bench/Peer), which
/// has no engine, no pacing of ours and no thread pool, measured the same way (a frame after a sleep to its due
/// time against frames back to back): what the same kind of frame costs after a pause on this machine with none
/// of the program's code in the way;</item>
/// <item><c>capped_to_unpaced_main</c>, <c>capped_to_unpaced_other_threads</c> (and the same against spaced
/// frames), <c>runtime_threads_ms_per_frame</c>: the first figures split by thread (the main thread; every
/// other, the software rasteriser's nearly alone; the runtime's own, its compiler's and the thread pool's),
/// which shows whether a paced frame's extra is one thread's doing (waking, presenting, a pool thread
/// spinning) or spread like the machine's own share;</item>
/// <item><c>unfocused_to_focused</c>: CPU per second while another window has the focus over CPU per second focused;</item>
/// <item><c>hidden_cpu_ms_per_s</c>: CPU milliseconds per second while the window is minimised.</item>
/// <item><c>machine_cold_to_hot</c>: the machine's own share, with no window, no engine and no rasteriser: a
/// plain job on as many threads as the rasteriser has, each writing 3 MB, run one frame interval apart
/// against back to back, in CPU per job. Where cores come back from idle slow (their caches emptied, a
/// virtual machine's cores moved), this is well above 1, and a frame after a wait pays the same.</item>
/// </list>
/// Then the desktop wallpaper's rungs (PowerBenchmark.Wallpaper.cs). Needs Xvfb, openbox, xdotool and xmessage; without them it says which is missing and measures nothing.
/// The rasteriser gets a fixed number of cores (POWER_CORES, default 4), so figures compare across machines;
/// POWER_ONLY=wallpaper measures only the desktop wallpaper's figures, POWER_ONLY=pacing only the pacing ones.
/// </summary>
internal sealed partial class PowerBenchmark : IBenchmark
{
    private const int DefaultCores = 4;
    private const int PacingCycles = 90;
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(3);

    public string Name => "power";

    public IEnumerable<Figure> Run()
    {
        string? openbox = XDisplay.FindOnPath("openbox");
        string? xdotool = XDisplay.FindOnPath("xdotool");
        string? xmessage = XDisplay.FindOnPath("xmessage");
        if (openbox is null || xdotool is null || xmessage is null)
        {
            Console.WriteLine("power: skipped, it needs openbox, xdotool and xmessage (apt-get install openbox xdotool x11-utils)");
            yield break;
        }

        using var display = XDisplay.InRange(360, 100);
        if (display.Name is null)
        {
            Console.WriteLine($"power: skipped, no display ({display.Missing})");
            yield break;
        }

        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        _ = SetNativeEnvironment("DISPLAY", display.Name, 1);
        int cores = Math.Min(Environment.ProcessorCount, int.TryParse(Environment.GetEnvironmentVariable("POWER_CORES"), out int wanted) && wanted > 0 ? wanted : DefaultCores);
        _ = SetNativeEnvironment("LP_NUM_THREADS", cores.ToString(CultureInfo.InvariantCulture), 1);
        nint affinity = 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            affinity = Process.GetCurrentProcess().ProcessorAffinity;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << cores) - 1);
        }

        using Process manager = display.Start(openbox, "--sm-disable");
        try
        {
            foreach (Figure figure in Measure(display, xdotool, xmessage, cores))
            {
                yield return figure;
            }
        }
        finally
        {
            manager.Kill();
            manager.WaitForExit();
            if (affinity != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            {
                Process.GetCurrentProcess().ProcessorAffinity = affinity;
            }
        }
    }

    /// <summary>A fixed job on <paramref name="threads"/> threads, CPU per job run 1/<paramref name="rate"/> s apart over back to back; best of three each.</summary>
    private static double MachineColdToHot(int threads, int rate)
    {
        const int Words = 3 * 1024 * 1024 / 4;
        const int Jobs = 40;
        var go = new AutoResetEvent[threads];
        var done = new AutoResetEvent[threads];
        bool stop = false;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int id = t;
            go[id] = new AutoResetEvent(false);
            done[id] = new AutoResetEvent(false);
            workers[id] = new Thread(() =>
            {
                uint[] words = new uint[Words];
                while (true)
                {
                    go[id].WaitOne();
                    if (Volatile.Read(ref stop))
                    {
                        return;
                    }

                    for (int round = 0; round < 6; round++)
                    {
                        for (int i = 0; i < words.Length; i += 4)
                        {
                            words[i] = (words[i] * 1664525u) + 1013904223u + (uint)round;
                        }
                    }

                    done[id].Set();
                }
            })
            { IsBackground = true, Name = "cold-probe" };
            workers[id].Start();
        }

        double Run(int gapMs)
        {
            double total = 0;
            for (int j = 0; j < Jobs; j++)
            {
                if (gapMs > 0)
                {
                    Thread.Sleep(gapMs);
                }

                total += Cost(() =>
                {
                    foreach (AutoResetEvent start in go)
                    {
                        start.Set();
                    }

                    foreach (AutoResetEvent finished in done)
                    {
                        finished.WaitOne();
                    }
                }).Cpu;
            }

            return total / Jobs;
        }

        double hot = double.MaxValue, cold = double.MaxValue;
        Run(0);
        for (int round = 0; round < 3; round++)
        {
            hot = Math.Min(hot, Run(0));
            cold = Math.Min(cold, Run(1000 / rate));
        }

        Volatile.Write(ref stop, true);
        foreach (AutoResetEvent start in go)
        {
            start.Set();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        return cold / hot;
    }

    private static IEnumerable<Figure> Measure(XDisplay display, string xdotool, string xmessage, int cores)
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-power-").FullName;
        var app = new AppInfo(Path.Combine(folder, "Data"), Path.Combine(folder, "PersistentData"), Path.Combine(folder, "Streaming"),
            Path.Combine(AppContext.BaseDirectory, "Resources"));
        Directory.CreateDirectory(app.DataPath);
        using var backend = new RaylibBackend(540, 1200, "Wallmate power benchmark");
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = app });
        using var host = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = folder,
            Audio = EngineAudioPlayer.Create(runtime),
            DesktopWallpaper = new WindowDesktop(backend.RaylibWindow),
        });
        HostInterop.Register(host);
        try
        {
            Wallmate.Rig.RigAssets.Register();
            Wallmate.Engine.Animation.AnimationAssets.Register();
            WallmateScenes.Register(runtime);
            runtime.Scenes.Load(WallmateScenes.Boot);

            // Until the scene is in and the character has settled (its frame-rate component caps the loop at 30).
            var loading = Stopwatch.StartNew();
            while (loading.Elapsed < TimeSpan.FromSeconds(30) && runtime.Scenes.ActiveSceneName != WallmateScenes.GameSpace)
            {
                runtime.RunFrame();
            }

            // The scene's frame-rate component caps the loop at 30, as the program's scenes do.
            const int scenePace = 30;
            runtime.App.TargetFrameRate = scenePace;
            RunFor(runtime, TimeSpan.FromSeconds(2));
            string window = display.Run(xdotool, "search", "--name", "^Wallmate power benchmark$").Trim().Split('\n')[^1];
            display.Run(xdotool, "windowactivate", "--sync", window);
            RunFor(runtime, TimeSpan.FromSeconds(1));
            if (runtime.Activity != WindowActivity.Focused)
            {
                Console.WriteLine($"power: skipped, the window did not get the focus ({runtime.Activity})");
                yield break;
            }

            // POWER_ONLY=wallpaper measures the desktop wallpaper's rungs alone.
            if (Environment.GetEnvironmentVariable("POWER_ONLY") == "wallpaper")
            {
                foreach (Figure figure in WallpaperFigures(runtime, host, display, xmessage))
                {
                    yield return figure;
                }

                yield break;
            }

            double FocusedPerSecond()
            {
                (double cpu, double wall) = Cost(() => RunFor(runtime, Phase));
                return cpu / wall;
            }

            double UnfocusedPerSecond()
            {
                // A small window elsewhere on the screen takes the focus; ours stays in sight.
                using Process other = display.Start(xmessage, "-geometry", "300x100+1500+1300", "elsewhere");
                RunUntil(runtime, () => runtime.Activity == WindowActivity.Background);
                RunFor(runtime, TimeSpan.FromSeconds(0.5));
                (double cpu, double wall) = Cost(() => RunFor(runtime, Phase));
                other.Kill();
                other.WaitForExit();
                display.Run(xdotool, "windowactivate", "--sync", window);
                RunUntil(runtime, () => runtime.Activity == WindowActivity.Focused);
                return cpu / wall;
            }

            double HiddenPerSecond()
            {
                display.Run(xdotool, "windowminimize", "--sync", window);
                RunUntil(runtime, () => runtime.IsPaused);
                RunFor(runtime, TimeSpan.FromSeconds(0.5));
                (double cpu, double wall) = Cost(() => RunFor(runtime, Phase));
                display.Run(xdotool, "windowactivate", "--sync", window);
                RunUntil(runtime, () => !runtime.IsPaused);
                return cpu / wall;
            }

            // Warm up first, the measuring code too: the JIT's later tiers compile in the background for a while.
            runtime.App.TargetFrameRate = 1_000_000;
            runtime.Step(180);
            _ = PacedFrames.Measure(runtime, scenePace, PacingCycles / 6);
            PacedFrames paced = PacedFrames.Measure(runtime, scenePace, PacingCycles);
            runtime.App.TargetFrameRate = scenePace;
            yield return new Figure("power.capped_to_unpaced_per_frame", paced.Capped.Cpu / paced.Hot.Cpu, "x");
            yield return new Figure("power.capped_to_spaced_per_frame", paced.Capped.Cpu / paced.Spaced.Cpu, "x");
            yield return new Figure("power.spun_to_unpaced_per_frame", paced.Spun.Cpu / paced.Hot.Cpu, "x");

            // Where a capped frame's extra goes: the main thread, or the others (the software rasteriser's, all
            // but some hundredths of a millisecond a frame; the rest, the runtime's and the pool's, is printed apart).
            yield return new Figure("power.capped_to_unpaced_main", paced.Capped.Main / paced.Hot.Main, "x");
            yield return new Figure("power.capped_to_unpaced_other_threads", (paced.Capped.Cpu - paced.Capped.Main) / (paced.Hot.Cpu - paced.Hot.Main), "x");
            yield return new Figure("power.capped_to_spaced_main", paced.Capped.Main / paced.Spaced.Main, "x");
            yield return new Figure("power.capped_to_spaced_other_threads", (paced.Capped.Cpu - paced.Capped.Main) / (paced.Spaced.Cpu - paced.Spaced.Main), "x");
            yield return new Figure("power.runtime_threads_ms_per_frame", paced.RuntimeThreadsPerFrame * 1000, "ms");
            yield return new Figure("power.unpaced_cpu_ms_per_frame", paced.Hot.Cpu * 1000, "ms");
            yield return new Figure("power.capped_cpu_ms_per_frame", paced.Capped.Cpu * 1000, "ms");

            bool pacingOnly = Environment.GetEnvironmentVariable("POWER_ONLY") == "pacing";
            double focused = double.MaxValue, unfocused = double.MaxValue, hidden = double.MaxValue;
            for (int round = 0; round < (pacingOnly ? 0 : 3); round++)
            {
                focused = Math.Min(focused, FocusedPerSecond());
                unfocused = Math.Min(unfocused, UnfocusedPerSecond());
                hidden = Math.Min(hidden, HiddenPerSecond());
            }

            // POWER_ONLY=pacing stops here: the figures above, for looking into a paced frame's cost.
            if (pacingOnly)
            {
                yield break;
            }

            yield return new Figure("power.unfocused_to_focused", unfocused / focused, "x");
            yield return new Figure("power.hidden_cpu_ms_per_s", hidden * 1000, "ms");
            yield return new Figure("power.focused_cpu_ms_per_s", focused * 1000, "ms");
            yield return new Figure("power.machine_cold_to_hot", MachineColdToHot(cores, scenePace), "x");
            if (PeerCappedToUnpaced() is { } peer)
            {
                yield return new Figure("power.peer_capped_to_unpaced_per_frame", peer, "x");
            }

            foreach (Figure figure in WallpaperFigures(runtime, host, display, xmessage))
            {
                yield return figure;
            }

            if (BatteryToAc(runtime) is { } batteryToAc)
            {
                yield return new Figure("power.battery_to_ac", batteryToAc, "x");
            }
        }
        finally
        {
            HostInterop.Unregister(host.FullName);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// CPU seconds so far of each of this process's threads other than the main thread and the software
    /// rasteriser's (the runtime's, the thread pool's), by thread id, from the scheduler's own counts.
    /// </summary>
    private static Dictionary<string, double> RuntimeThreadTimes()
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal);
        string self = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            string id = Path.GetFileName(task);
            try
            {
                if (id == self || File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    continue;
                }

                string stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                times[id] = long.Parse(stat.AsSpan(0, stat.IndexOf(' ', StringComparison.Ordinal)), CultureInfo.InvariantCulture) / 1e9;
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }

        return times;
    }

    /// <summary>CPU seconds of the whole process, and wall seconds, that <paramref name="work"/> took.</summary>
    private static (double Cpu, double Wall) Cost(Action work)
    {
        TimeSpan before = ProcessCpu();
        long start = Stopwatch.GetTimestamp();
        work();
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return ((ProcessCpu() - before).TotalSeconds, wall);
    }

    // The scheduler's own count for every thread of the process, to the nanosecond; /proc's ticks are 10 ms coarse.
    private static TimeSpan ProcessCpu()
    {
        if (ClockGetTime(ProcessCpuClock, out TimeSpec now) != 0)
        {
            using Process self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }

        return TimeSpan.FromTicks((now.Seconds * TimeSpan.TicksPerSecond) + (now.Nanoseconds / 100));
    }

    private const int ProcessCpuClock = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static void RunFor(EngineRuntime runtime, TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            runtime.RunFrame();
        }
    }

    private static void RunUntil(EngineRuntime runtime, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            runtime.RunFrame();
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);
}
