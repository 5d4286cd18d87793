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
/// <item><c>capped_to_unpaced_per_frame</c>: CPU per frame at the 30 fps cap over CPU per frame unpaced (run for
/// as long as a capped run); waiting for the next frame should cost nothing, so this stays near 1 where a
/// frame after a pause costs what one back to back does (see <c>machine_cold_to_hot</c>);</item>
/// <item><c>capped_to_spaced_per_frame</c>: the same against frames run one frame interval apart with the
/// sleep between them not counted, which leaves what the waiting itself costs (a frame that starts after a
/// pause costs more than one run back to back, waiting or not: its caches and the rasteriser's threads
/// have gone cold);</item>
/// <item><c>spun_to_unpaced_per_frame</c>: frames one interval apart again, the main thread spinning between
/// them instead of sleeping (not counted); against the capped figure it shows how much of a paced frame's extra
/// is its core having been idle rather than time having passed;</item>
/// <item><c>peer_capped_to_unpaced_per_frame</c>: the plain program of the scenes benchmark (bench/Peer), which
/// has no engine, no pacing of ours and no thread pool, at 30 fps against back to back: what the same kind of
/// frame costs after a pause on this machine with none of the program's code in the way;</item>
/// <item><c>capped_to_unpaced_main</c>, <c>capped_to_unpaced_rasteriser</c>, <c>capped_other_ms_per_frame</c>:
/// the first figure split by thread (the main thread, the software rasteriser's threads, the rest: the
/// runtime's and the thread pool's), which shows whether a paced frame's extra is one thread's doing (waking,
/// presenting, a pool thread spinning) or spread like the machine's own share;</item>
/// <item><c>unfocused_to_focused</c>: CPU per second while another window has the focus over CPU per second focused;</item>
/// <item><c>hidden_cpu_ms_per_s</c>: CPU milliseconds per second while the window is minimised.</item>
/// <item><c>machine_cold_to_hot</c>: the machine's own share, with no window, no engine and no rasteriser: a
/// plain job on as many threads as the rasteriser has, each writing 3 MB, run one frame interval apart
/// against back to back, in CPU per job. Where cores come back from idle slow (their caches emptied, a
/// virtual machine's cores moved), this is well above 1, and a frame after a wait pays the same.</item>
/// </list>
/// Then the desktop wallpaper's rungs (PowerBenchmark.Wallpaper.cs). Needs Xvfb, openbox, xdotool and xmessage; without them it says which is missing and measures nothing.
/// The rasteriser gets a fixed number of cores (POWER_CORES, default 4), so figures compare across machines;
/// POWER_ONLY=wallpaper measures only the desktop wallpaper's figures.
/// </summary>
internal sealed partial class PowerBenchmark : IBenchmark
{
    private const int DefaultCores = 4;
    private const int PacedFrames = 90;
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

            (ThreadShares Shares, double Total) unpacedShares = (default, double.MaxValue), cappedShares = (default, double.MaxValue);

            // As long in wall time as a capped run, so both sides of the ratio see the machine's noise alike.
            double Unpaced()
            {
                runtime.App.TargetFrameRate = 1_000_000;
                int frames = 0;
                ThreadShares before = ThreadShares.Read();
                (double cpu, _) = Cost(() =>
                {
                    var watch = Stopwatch.StartNew();
                    while (watch.Elapsed < TimeSpan.FromSeconds((double)PacedFrames / scenePace))
                    {
                        runtime.Step();
                        frames++;
                    }
                });
                runtime.App.TargetFrameRate = scenePace;
                KeepBest(ref unpacedShares, (ThreadShares.Read() - before) / frames, cpu / frames);
                return cpu / frames;
            }

            double Spaced()
            {
                runtime.App.TargetFrameRate = 1_000_000;
                double total = 0;
                for (int i = 0; i < PacedFrames; i++)
                {
                    Thread.Sleep(1000 / scenePace);
                    total += Cost(() => runtime.Step(1)).Cpu;
                }

                runtime.App.TargetFrameRate = scenePace;
                return total / PacedFrames;
            }

            double Spun()
            {
                runtime.App.TargetFrameRate = 1_000_000;
                double total = 0;
                long interval = Stopwatch.Frequency / scenePace;
                long next = Stopwatch.GetTimestamp();
                for (int i = 0; i < PacedFrames; i++)
                {
                    next += interval;
                    while (Stopwatch.GetTimestamp() < next)
                    {
                        Thread.SpinWait(64);
                    }

                    total += Cost(() => runtime.Step(1)).Cpu;
                }

                runtime.App.TargetFrameRate = scenePace;
                return total / PacedFrames;
            }

            double Capped()
            {
                ThreadShares before = ThreadShares.Read();
                (double cpu, _) = Cost(() => runtime.Step(PacedFrames));
                KeepBest(ref cappedShares, (ThreadShares.Read() - before) / PacedFrames, cpu / PacedFrames);
                return cpu / PacedFrames;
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

            // A round to warm up (the JIT's later tiers compile in the background for a while), then both sides of
            // each ratio in turn, three times, keeping each one's best.
            double unpaced = double.MaxValue, spaced = double.MaxValue, spun = double.MaxValue, capped = double.MaxValue, focused = double.MaxValue, unfocused = double.MaxValue, hidden = double.MaxValue;
            Unpaced();
            Capped();
            for (int round = 0; round < 3; round++)
            {
                unpaced = Math.Min(unpaced, Unpaced());
                spaced = Math.Min(spaced, Spaced());
                spun = Math.Min(spun, Spun());
                capped = Math.Min(capped, Capped());
                focused = Math.Min(focused, FocusedPerSecond());
                unfocused = Math.Min(unfocused, UnfocusedPerSecond());
                hidden = Math.Min(hidden, HiddenPerSecond());
            }

            yield return new Figure("power.capped_to_unpaced_per_frame", capped / unpaced, "x");
            yield return new Figure("power.capped_to_spaced_per_frame", capped / spaced, "x");
            yield return new Figure("power.spun_to_unpaced_per_frame", spun / unpaced, "x");

            // Where a capped frame's extra goes, thread by thread (the best rounds of each side): the main thread,
            // the software rasteriser's threads, and every other (the runtime's and the thread pool's).
            yield return new Figure("power.capped_to_unpaced_main", cappedShares.Shares.Main / unpacedShares.Shares.Main, "x");
            yield return new Figure("power.capped_to_unpaced_rasteriser", cappedShares.Shares.Rasteriser / unpacedShares.Shares.Rasteriser, "x");
            yield return new Figure("power.capped_other_ms_per_frame", cappedShares.Shares.Other * 1000, "ms");
            yield return new Figure("power.unpaced_other_ms_per_frame", unpacedShares.Shares.Other * 1000, "ms");
            yield return new Figure("power.unfocused_to_focused", unfocused / focused, "x");
            yield return new Figure("power.hidden_cpu_ms_per_s", hidden * 1000, "ms");
            yield return new Figure("power.focused_cpu_ms_per_s", focused * 1000, "ms");
            yield return new Figure("power.unpaced_cpu_ms_per_frame", unpaced * 1000, "ms");
            yield return new Figure("power.machine_cold_to_hot", MachineColdToHot(cores, scenePace), "x");
            if (PeerCappedToUnpaced(scenePace) is { } peer)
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

    private static void KeepBest(ref (ThreadShares Shares, double Total) best, ThreadShares shares, double total)
    {
        if (total < best.Total)
        {
            best = (shares, total);
        }
    }

    /// <summary>CPU seconds so far of this process's threads in three groups, from the scheduler's own counts.</summary>
    private readonly record struct ThreadShares(double Main, double Rasteriser, double Other)
    {
        public static ThreadShares Read()
        {
            double main = 0, rasteriser = 0, other = 0;
            string self = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            foreach (string task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    string stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                    double seconds = long.Parse(stat.AsSpan(0, stat.IndexOf(' ', StringComparison.Ordinal)), CultureInfo.InvariantCulture) / 1e9;
                    if (Path.GetFileName(task) == self)
                    {
                        main += seconds;
                    }
                    else if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                    {
                        rasteriser += seconds;
                    }
                    else
                    {
                        other += seconds;
                    }
                }
                catch (IOException)
                {
                    // The thread ended between the listing and the read.
                }
            }

            return new ThreadShares(main, rasteriser, other);
        }

        public static ThreadShares operator -(ThreadShares a, ThreadShares b) => new(a.Main - b.Main, a.Rasteriser - b.Rasteriser, a.Other - b.Other);

        public static ThreadShares operator /(ThreadShares a, int frames) => new(a.Main / frames, a.Rasteriser / frames, a.Other / frames);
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
