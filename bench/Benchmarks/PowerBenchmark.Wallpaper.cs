using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Raylib;
using Wallmate.Host.Embedded;
using Wallmate.Testing;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The desktop wallpaper's rungs, entered as the panel's "set as wallpaper" does (the built-in host shows the
/// wallpaper scene on the desktop window):
/// <list type="bullet">
/// <item><c>wallpaper_visible_fps</c>: frames a second with a normal window above part of the desktop (the scene's 30 is the aim);</item>
/// <item><c>wallpaper_covered_cpu_ms_per_s</c>: CPU milliseconds a second under a fullscreen window (2 at most is the aim).</item>
/// </list>
/// </summary>
internal sealed partial class PowerBenchmark
{
    private static IEnumerable<Figure> WallpaperFigures(EngineRuntime runtime, EmbeddedHost host, XDisplay display, string xmessage)
    {
        if (!host.EnterDesktopWallpaper())
        {
            Console.WriteLine("power: the wallpaper figures are skipped, the window did not become the desktop's");
            yield break;
        }

        RunUntil(runtime, () => runtime.Scenes.ActiveSceneName == "wallpaper");
        RunFor(runtime, TimeSpan.FromSeconds(4));
        double visible = 0, covered = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            using (Process above = display.Start(xmessage, "-title", "above", "-geometry", "600x400+200+200", "a normal window"))
            {
                RunFor(runtime, TimeSpan.FromSeconds(0.5));
                int before = runtime.Time.FrameCount;
                var intervals = new List<double>();
                (_, double wall) = Cost(() => RunTimed(runtime, Phase, intervals));
                visible = Math.Max(visible, (runtime.Time.FrameCount - before) / wall);
                intervals.Sort();
                Console.WriteLine($"power: wallpaper seen, round {round + 1}: {runtime.Activity}, {(runtime.Time.FrameCount - before) / wall:0.0} fps at {runtime.Screen.Width}x{runtime.Screen.Height}; " +
                    $"frame to frame median {intervals[intervals.Count / 2] * 1000:0.0} ms, longest {intervals[^1] * 1000:0.0} ms, {intervals.Count(f => f > 0.035)} over 35 ms");

                // The same window made fullscreen: nothing of the desktop shows.
                SetFullscreen(display, display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^above$").Trim().Split('\n')[^1], true);
                RunUntil(runtime, () => runtime.IsPaused);
                RunFor(runtime, TimeSpan.FromSeconds(0.5));
                (double cpu, double coveredWall) = Cost(() => RunFor(runtime, Phase));
                covered = Math.Min(covered, cpu / coveredWall);
                above.Kill();
                above.WaitForExit();
            }

            RunUntil(runtime, () => !runtime.IsPaused && runtime.Activity == WindowActivity.Focused);
            RunFor(runtime, TimeSpan.FromSeconds(0.5));
        }

        host.LeaveDesktopWallpaper();
        yield return new Figure("power.wallpaper_visible_fps", visible, "fps");
        yield return new Figure("power.wallpaper_covered_cpu_ms_per_s", covered * 1000, "ms");
    }

    // Frames for a while, the time from each frame's end to the next one's kept: whether frames run late (over the
    // interval: their work does not fit) or the loop only wakes late.
    private static void RunTimed(EngineRuntime runtime, TimeSpan time, List<double> intervals)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            double start = watch.Elapsed.TotalSeconds;
            runtime.RunFrame();
            intervals.Add(watch.Elapsed.TotalSeconds - start);
        }
    }

    // As a program asks its window manager to make a window fullscreen: a _NET_WM_STATE client message to the root.
    private static unsafe void SetFullscreen(XDisplay display, string window, bool on)
    {
        nint connection = XOpenDisplay(display.Name!);
        if (connection == 0 || !long.TryParse(window, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
        {
            return;
        }

        try
        {
            long* e = stackalloc long[24];
            new Span<long>(e, 24).Clear();
            e[0] = 33;
            e[2] = 1;
            e[3] = connection;
            e[4] = id;
            e[5] = XInternAtom(connection, "_NET_WM_STATE", 0);
            e[6] = 32;
            e[7] = on ? 1 : 0;
            e[8] = XInternAtom(connection, "_NET_WM_STATE_FULLSCREEN", 0);
            e[10] = 1;
            XSendEvent(connection, XDefaultRootWindow(connection), 0, (1 << 19) | (1 << 20), e);
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, nint window, int propagate, nint mask, long* e);

    /// <summary>The window back end's desktop mode, as the program hands it to the built-in host.</summary>
    private sealed class WindowDesktop(RaylibWindow window) : IDesktopWallpaperMode
    {
        public bool IsOn => window.IsDesktopWallpaper;

        public (int Width, int Height) Area => (window.DesktopArea.Width, window.DesktopArea.Height);

        public bool Set(bool on) => window.SetDesktopWallpaper(on);
    }
}
