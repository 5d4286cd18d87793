using System.Diagnostics;
using Wallmate.Engine;

namespace Wallmate.Bench.Benchmarks;

/// <summary>What a frame costs after each way of waiting for it, and back to back.</summary>
internal sealed partial class PowerBenchmark
{
    private const int BurstFrames = 8;
    private const int BurstWarmFrames = 2;

    // The share of each end of a kind's frames left out of its mean: a frame now and then takes several times its
    // usual CPU (the virtual machine's core taken away mid-frame), and a few of those moved a plain mean by a tenth.
    private const double Trimmed = 0.1;

    /// <summary>CPU seconds of each frame of a kind: the whole process's, and the main thread's.</summary>
    private sealed class FrameCosts
    {
        private readonly List<double> cpu = [];
        private readonly List<double> main = [];

        public int Frames => cpu.Count;

        public void Add(double frameCpu, double frameMain)
        {
            cpu.Add(frameCpu);
            main.Add(frameMain);
        }

        /// <summary>The means per frame with the cheapest and dearest tenth of the frames left out, each count apart.</summary>
        public FrameCost Typical() => new(TrimmedMean(cpu), TrimmedMean(main));

        private static double TrimmedMean(List<double> values)
        {
            double[] sorted = [.. values];
            Array.Sort(sorted);
            int cut = (int)(sorted.Length * Trimmed);
            return sorted.AsSpan(cut, sorted.Length - (2 * cut)).ToArray().Average();
        }
    }

    /// <summary>A kind of frame's CPU seconds per frame: the whole process's, and the main thread's.</summary>
    private readonly record struct FrameCost(double Cpu, double Main);

    /// <summary>
    /// Frames of four kinds, interleaved one by one so that every kind sees the same machine: the machine's own
    /// speed drifts over seconds, by more than the effects measured, so blocks of each kind run apart gave ratios
    /// that moved by a tenth from one run to the next. In each cycle:
    /// <list type="bullet">
    /// <item>a capped frame: the engine at the scene's rate waits for the frame's due time itself, and that wait
    /// is counted;</item>
    /// <item>a spaced frame: a plain sleep to the same due time (one interval after the frame before started),
    /// then the frame; what the sleep itself cost the main thread is not counted;</item>
    /// <item>a spun frame: the main thread spinning to the due time instead, its spinning not counted;</item>
    /// <item>after each of those, a burst of frames back to back, which is what an unpaced loop runs; its first
    /// ones, still warming up after the paced frame, are not counted.</item>
    /// </list>
    /// </summary>
    private readonly record struct PacedFrames(FrameCost Capped, FrameCost Spaced, FrameCost Spun, FrameCost Hot, double RuntimeThreadsPerFrame)
    {
        public static PacedFrames Measure(EngineRuntime runtime, int pace, int cycles)
        {
            FrameCosts capped = new(), spaced = new(), spun = new(), hot = new();
            long interval = Stopwatch.Frequency / pace;
            long started = Stopwatch.GetTimestamp();
            Dictionary<string, double> runtimeBefore = RuntimeThreadTimes();

            // Every frame is counted from the end of the one before, so the other threads' tail of that frame (the
            // rasteriser's threads winding down, a pool thread) lands in the next frame whatever waited between
            // them, as it does in a capped loop; only the spaced and spun frames' own wait is taken out.
            double cpuMark = ProcessCpu().TotalSeconds;
            double mainMark = MainThreadCpu();

            (double Cpu, double Main) Frame(int rate, double waitedMain)
            {
                runtime.App.TargetFrameRate = rate;
                runtime.Step(1);
                double cpu = ProcessCpu().TotalSeconds;
                double main = MainThreadCpu();
                (double Cpu, double Main) spentOnFrame = (cpu - cpuMark - waitedMain, main - mainMark - waitedMain);
                cpuMark = cpu;
                mainMark = main;
                return spentOnFrame;
            }

            // The main thread's CPU spent waiting, which the frame after it does not count.
            double WaitUntil(long due, bool spin)
            {
                double main = MainThreadCpu();
                long left;
                while ((left = due - Stopwatch.GetTimestamp()) > 0)
                {
                    if (spin)
                    {
                        Thread.SpinWait(64);
                    }
                    else
                    {
                        // Whole milliseconds up: a shorter sleep is a yield, and yielding to the due time spins.
                        Thread.Sleep((int)Math.Ceiling(left * 1000.0 / Stopwatch.Frequency));
                    }
                }

                return MainThreadCpu() - main;
            }

            // Back to back; the first frames after a paced one are still warming up and are not counted.
            void Burst()
            {
                for (int i = 0; i < BurstFrames; i++)
                {
                    started = Stopwatch.GetTimestamp();
                    (double cpu, double main) = Frame(1_000_000, 0);
                    if (i >= BurstWarmFrames)
                    {
                        hot.Add(cpu, main);
                    }
                }
            }

            for (int cycle = 0; cycle < cycles; cycle++)
            {
                // The engine's clock counts the interval from the burst's last frame's own due time, its start.
                (double cpu, double main) = Frame(pace, 0);
                capped.Add(cpu, main);
                Burst();

                (cpu, main) = Frame(1_000_000, WaitUntil(started + interval, spin: false));
                spaced.Add(cpu, main);
                Burst();

                (cpu, main) = Frame(1_000_000, WaitUntil(started + interval, spin: true));
                spun.Add(cpu, main);
                Burst();
            }

            // A runtime thread that ended in between is left out; one that started is counted whole.
            double runtimeSpent = 0;
            foreach ((string id, double seconds) in RuntimeThreadTimes())
            {
                runtimeSpent += seconds - runtimeBefore.GetValueOrDefault(id);
            }

            int frames = capped.Frames + spaced.Frames + spun.Frames + hot.Frames;
            return new PacedFrames(capped.Typical(), spaced.Typical(), spun.Typical(), hot.Typical(), runtimeSpent / frames);
        }
    }

    private const int ThreadCpuClock = 3;

    // The calling thread's own CPU time, to the nanosecond.
    private static double MainThreadCpu() => ClockGetTime(ThreadCpuClock, out TimeSpec now) == 0 ? now.Seconds + (now.Nanoseconds / 1e9) : double.NaN;
}
