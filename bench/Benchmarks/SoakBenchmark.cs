using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wallmate.Testing;
using Wallmate.Tools.BundleBuilder;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The program left running as a user leaves it: the in-app scene in a 1200x540 window on a private Xvfb,
/// driven over the socket link by this benchmark acting as its host, with a motion every 10 s, a tap on the
/// window every 7 s (xdotool), a scene change every minute (the in-app scene and one of the others in turn)
/// and, every 10 minutes, the update screen asked for again, so its check runs against the update server on
/// loopback (an update folder the bundle builder made from the program's own assets; the first check, at
/// the start, installs it). Every 10 s it reads the program's resident memory, threads and open files from
/// /proc; the managed heap is the program's own log line after each scene load's collection.
/// <para>
/// Threads are counted without the runtime's on-demand workers (the thread pool's and the tiered compiler's),
/// which come and go with work: one more or less of them at a sample is chance, not a thread the program
/// keeps or loses. They are printed apart (at the start, the end, and the most at any sample), and so is the
/// count of every thread, so a pool that grows still shows.
/// </para>
/// <para>
/// Start and end are the in-app scene's samples after the first two minutes (the first one and the last
/// one, each at least 40 s into its minute), so both sides show the same scene; the slopes are least-squares fits over those samples, per hour.
/// The targets: <c>soak.rss_mb_per_hour</c> at most 1, <c>soak.threads_end_minus_start</c> and
/// <c>soak.open_files_end_minus_start</c> 0. The length is the argument after the name, in minutes
/// (default 10): <c>dotnet run -c Release --project bench -- soak 60</c>.
/// </para>
/// </summary>
internal sealed partial class SoakBenchmark(string? minutes) : IBenchmark
{
    private const int Width = 1200;
    private const int Height = 540;
    private const string InApp = "gamespace";
    private const int UpdateEveryMinutes = 10;

    private static readonly TimeSpan Warmup = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan MotionEvery = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan TapEvery = TimeSpan.FromSeconds(7);

    // Each minute the scene changes: to the in-app scene on even minutes, to one of these on odd ones.
    private static readonly string[] Others = ["wallpaper", "alarmclock", "powercharge"];
    private static readonly int[] Motions = [5003, 5004, 5005, 5006, 5007, 5008, 5009, 5010, 5011, 5012];

    public string Name => "soak";

    public IEnumerable<Figure> Run()
    {
        double length = minutes is null ? 10 : double.Parse(minutes, CultureInfo.InvariantCulture);
        if (length <= 2.5)
        {
            throw new ArgumentOutOfRangeException(nameof(minutes), "a soak runs longer than its two minutes' warm-up and one in-app minute after it");
        }

        string? xdotool = XDisplay.FindOnPath("xdotool");
        if (xdotool is null || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("soak: skipped, it needs Linux's /proc and xdotool (apt-get install xdotool)");
            yield break;
        }

        using var display = XDisplay.InRange(440, 100);
        if (display.Name is null)
        {
            Console.WriteLine($"soak: skipped, no display ({display.Missing})");
            yield break;
        }

        // The software rasteriser gets the render benchmark's cores at most, so the run does not take the machine.
        _ = SetNativeEnvironment("LP_NUM_THREADS", "4", 1);
        string root = Directory.CreateTempSubdirectory("wallmate-bench-soak-").FullName;
        List<Figure> figures;
        try
        {
            string serverRoot = PublishUpdate(root);
            UpdateFolderServer server = UpdateFolderServer.StartAsync(new ServerOptions { Root = serverRoot }).GetAwaiter().GetResult();
            try
            {
                figures = Soak(display, xdotool, Path.Combine(root, "data"), server.BaseAddress, TimeSpan.FromMinutes(length));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        foreach (Figure figure in figures)
        {
            yield return figure;
        }
    }

    // The program's own assets as an update folder, as a publisher builds it.
    private static string PublishUpdate(string root)
    {
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        string serverRoot = Path.Combine(root, "server");
        using var output = new StringWriter();
        using var error = new StringWriter();
        int exit = BuilderCommand.Run(
            ["--out", Path.Combine(root, "out"), "--assets", Path.Combine(AppContext.BaseDirectory, "Resources"), "--platform", "Linux", "--update-folder", serverRoot, "--version-code", "2", "--version-name", "1.0.1"],
            output,
            error);
        return exit == 0 ? serverRoot : throw new InvalidOperationException("the bundle builder failed: " + error);
    }

    private static List<Figure> Soak(XDisplay display, string xdotool, string data, Uri server, TimeSpan length)
    {
        Directory.CreateDirectory(data);
        var clock = Stopwatch.StartNew();
        using var app = new SoakedProgram(display.Name!, data, server);
        using var host = new SoakHost(app, data, clock);
        var samples = new List<Sample>();
        int motions = 0;
        int taps = 0;
        int changes = 0;
        int checks = 0;
        TimeSpan nextSample = TimeSpan.Zero;
        TimeSpan nextMotion = MotionEvery;
        TimeSpan nextTap = TapEvery;
        int minute = 0;
        string? window = null;
        while (clock.Elapsed < length)
        {
            TimeSpan now = clock.Elapsed;
            host.Pump();
            if ((int)now.TotalMinutes > minute)
            {
                minute = (int)now.TotalMinutes;
                string scene = minute % 2 == 0 ? InApp : Others[(minute / 2) % Others.Length];
                if (minute % UpdateEveryMinutes == 0)
                {
                    // The update screen checks the server, then boots; the boot's ready text gets the scene.
                    host.Show("update", then: scene);
                    checks++;
                }
                else
                {
                    host.Show(scene, then: null);
                }

                changes++;
            }

            if (now >= nextMotion)
            {
                host.Send("{\"msgID\":1000,\"type\":0,\"motionId\":" + Motions[motions % Motions.Length].ToString(CultureInfo.InvariantCulture) + "}");
                motions++;
                nextMotion += MotionEvery;
            }

            if (now >= nextTap)
            {
                window ??= FindWindow(display, xdotool);
                if (window is not null)
                {
                    Tap(display, xdotool, window, taps);
                    taps++;
                }

                nextTap += TapEvery;
            }

            if (now >= nextSample)
            {
                Sample sample = app.Read(now, host.Scene);
                samples.Add(sample);
                if (samples.Count % 6 == 1)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {now.TotalMinutes:F1} min {sample.Scene}: rss {sample.RssMb:F1} MB, heap {sample.HeapMb:F1} MB, {sample.Threads} threads (and {sample.OnDemandThreads} on demand), {sample.OpenFiles} open files"));
                }

                nextSample += SampleEvery;
            }

            Thread.Sleep(50);
        }

        int loaded = host.UpdateChecksSeen;
        app.Stop();

        // The in-app scene's samples after the warm-up, each taken once the load has settled: 40 s in, the
        // thread pool has let go of the workers the load woke (they leave after 20 s idle).
        Sample[] steady = [.. samples.Where(s => s.At >= Warmup && s.Scene == InApp && s.SceneAge >= TimeSpan.FromSeconds(40) && !double.IsNaN(s.HeapMb))];
        if (steady.Length < 2)
        {
            throw new InvalidOperationException($"only {steady.Length} in-app samples after the warm-up; the scene changes went wrong:\n{app.Tail()}");
        }

        Sample first = steady[0];
        Sample last = steady[^1];
        Console.WriteLine("soak: in-app samples: " + string.Join(", ", steady.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.At.TotalMinutes:F1} min {s.RssMb:F1} MB"))));

        // Each scene's first showing leaves what stays for its next (the code compiled for it, the rasteriser's
        // shaders, the glyphs of its texts, the allocators' grown heaps), so the round of every scene and an
        // update check, not yet complete after two minutes, steps resident memory up once. The slope is also
        // given over the samples after that round, where only what grows with time remains.
        var seen = new HashSet<string>();
        TimeSpan round = TimeSpan.MaxValue;
        foreach (Sample sample in samples)
        {
            seen.Add(sample.Scene);
            if (Others.All(seen.Contains) && seen.Contains("update") && sample.Scene == InApp)
            {
                round = sample.At - sample.SceneAge;
                break;
            }
        }

        Sample[] afterRound = [.. steady.Where(s => s.At >= round)];
        Console.WriteLine("soak: threads only at the start: " + Difference(first.ThreadNames, last.ThreadNames) + "; only at the end: " + Difference(last.ThreadNames, first.ThreadNames));
        return
        [
            new Figure("soak.minutes", length.TotalMinutes, "min"),
            new Figure("soak.motions", motions, string.Empty),
            new Figure("soak.taps", taps, string.Empty),
            new Figure("soak.scene_changes", changes, string.Empty),
            new Figure("soak.update_checks", checks, string.Empty),
            new Figure("soak.update_checks_answered", loaded, string.Empty),
            new Figure("soak.rss_mb_start", first.RssMb, "MB"),
            new Figure("soak.rss_mb_end", last.RssMb, "MB"),
            new Figure("soak.rss_mb_per_hour", SlopePerHour(steady, s => s.RssMb), "MB/h"),
            new Figure("soak.round_done_minutes", round == TimeSpan.MaxValue ? double.NaN : round.TotalMinutes, "min"),
            new Figure("soak.rss_mb_per_hour_after_round", afterRound.Length < 2 ? double.NaN : SlopePerHour(afterRound, s => s.RssMb), "MB/h"),
            new Figure("soak.rss_mb_after_round_start", afterRound.Length < 2 ? double.NaN : afterRound[0].RssMb, "MB"),
            new Figure("soak.heap_mb_start", first.HeapMb, "MB"),
            new Figure("soak.heap_mb_end", last.HeapMb, "MB"),
            new Figure("soak.heap_mb_per_hour", SlopePerHour(steady, s => s.HeapMb), "MB/h"),
            new Figure("soak.threads_start", first.Threads, string.Empty),
            new Figure("soak.threads_end", last.Threads, string.Empty),
            new Figure("soak.threads_end_minus_start", last.Threads - first.Threads, string.Empty),
            new Figure("soak.threads_per_hour", SlopePerHour(steady, s => s.Threads), "/h"),
            new Figure("soak.on_demand_threads_start", first.OnDemandThreads, string.Empty),
            new Figure("soak.on_demand_threads_end", last.OnDemandThreads, string.Empty),
            new Figure("soak.on_demand_threads_max", steady.Max(s => s.OnDemandThreads), string.Empty),
            new Figure("soak.all_threads_end_minus_start", last.AllThreads - first.AllThreads, string.Empty),
            new Figure("soak.open_files_start", first.OpenFiles, string.Empty),
            new Figure("soak.open_files_end", last.OpenFiles, string.Empty),
            new Figure("soak.open_files_end_minus_start", last.OpenFiles - first.OpenFiles, string.Empty),
            new Figure("soak.open_files_per_hour", SlopePerHour(steady, s => s.OpenFiles), "/h"),
        ];
    }

    // The names in one list and not in the other, a name as often as it is more in the first.
    private static string Difference(List<string> from, List<string> other)
    {
        var left = new List<string>(from);
        foreach (string name in other)
        {
            _ = left.Remove(name);
        }

        return left.Count == 0 ? "none" : string.Join(", ", left);
    }

    private static double SlopePerHour(Sample[] samples, Func<Sample, double> value)
    {
        double meanX = samples.Average(s => s.At.TotalHours);
        double meanY = samples.Average(value);
        double covariance = samples.Sum(s => (s.At.TotalHours - meanX) * (value(s) - meanY));
        double variance = samples.Sum(s => (s.At.TotalHours - meanX) * (s.At.TotalHours - meanX));
        return variance == 0 ? 0 : covariance / variance;
    }

    private static string? FindWindow(XDisplay display, string xdotool) =>
        display.Run(xdotool, "search", "--name", "^Wallmate$").Trim().Split('\n') is [{ Length: > 0 } first, ..] ? first : null;

    // A finger's tap: the pointer goes there, rests, presses and lifts, at a spot that moves round the
    // window's middle (the character, in every scene that shows it).
    private static void Tap(XDisplay display, string xdotool, string window, int n)
    {
        string geometry = display.Run(xdotool, "getwindowgeometry", "--shell", window);
        int width = ShellValue(geometry, "WIDTH") ?? Width;
        int height = ShellValue(geometry, "HEIGHT") ?? Height;
        double[] spots = [0.3, 0.45, 0.6];
        int x = (int)(width * (0.4 + (0.1 * (n % 3))));
        int y = (int)(height * spots[(n / 3) % spots.Length]);
        display.Run(xdotool, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        display.Run(xdotool, "mousedown", "1");
        Thread.Sleep(80);
        display.Run(xdotool, "mouseup", "1");
    }

    private static int? ShellValue(string shell, string name) =>
        shell.Split('\n').FirstOrDefault(l => l.StartsWith(name + "=", StringComparison.Ordinal)) is { } line
            && int.TryParse(line[(name.Length + 1)..], CultureInfo.InvariantCulture, out int value) ? value : null;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [GeneratedRegex(@"host link listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();

    [GeneratedRegex(@"managed heap after the load: ([0-9.]+) MB")]
    private static partial Regex HeapLine();

    // The runtime's workers that come when there is work and go when there has been none for a while: the
    // thread pool's (20 s idle) and the tiered compiler's (its queue empty). Whether one is there at a sample
    // is chance, and more of them are early on, while methods are still being compiled again.
    private static bool OnDemand(string threadName) =>
        threadName.StartsWith(".NET TP Worker", StringComparison.Ordinal) || threadName.StartsWith(".NET Tiered Com", StringComparison.Ordinal);

    // Threads: all but the runtime's on-demand workers, which OnDemandThreads counts; AllThreads: every one.
    private readonly record struct Sample(TimeSpan At, string Scene, TimeSpan SceneAge, double RssMb, double HeapMb, int Threads, int OnDemandThreads, int AllThreads, int OpenFiles, List<string> ThreadNames);

    /// <summary>The program as its own process in a window, with the socket link, and what it printed.</summary>
    private sealed class SoakedProgram : IDisposable
    {
        private readonly Process process;
        private readonly Queue<string> tail = new();
        private readonly Lock gate = new();
        private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private double heapMb = double.NaN;
        private bool stopped;

        public SoakedProgram(string displayName, string data, Uri server)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Wallmate.App.dll"), "--size", $"{Width}x{Height}", "--host", "tcp:127.0.0.1:0", "--data-dir", data, "--update-server", server.ToString() })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = displayName;
            start.Environment["LP_NUM_THREADS"] = "4";
            process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
            process.OutputDataReceived += (_, e) => Seen(e.Data);
            process.ErrorDataReceived += (_, e) => Seen(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!port.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                throw new InvalidOperationException("the program never listened for its host:\n" + Tail());
            }
        }

        public int Port => port.Task.GetAwaiter().GetResult();

        public bool HasExited => process.HasExited;

        public Sample Read(TimeSpan at, (string Name, TimeSpan Since) scene)
        {
            int pid = process.Id;
            double rss = double.NaN;
            int threads = 0;
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
                else if (line.StartsWith("Threads:", StringComparison.Ordinal))
                {
                    threads = int.Parse(line["Threads:".Length..].Trim(), CultureInfo.InvariantCulture);
                }
            }

            int files = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;
            var names = new List<string>();
            foreach (string task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    names.Add(File.ReadAllText(Path.Combine(task, "comm")).Trim());
                }
                catch (IOException)
                {
                    // The thread ended while the list was read.
                }
            }

            names.Sort(StringComparer.Ordinal);
            int onDemand = names.Count(OnDemand);
            double heap;
            lock (gate)
            {
                heap = heapMb;
            }

            return new Sample(at, scene.Name, at - scene.Since, rss, heap, threads - onDemand, onDemand, threads, files, names);
        }

        public string Tail()
        {
            lock (gate)
            {
                return string.Join('\n', tail);
            }
        }

        public void Stop()
        {
            stopped = true;
            ChildProcess.Stop(process, TimeSpan.FromSeconds(30));
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        public void ThrowIfEnded()
        {
            if (process.HasExited && !stopped)
            {
                throw new InvalidOperationException($"the program ended with {process.ExitCode}:\n{Tail()}");
            }
        }

        private void Seen(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (gate)
            {
                tail.Enqueue(line);
                if (tail.Count > 40)
                {
                    tail.Dequeue();
                }

                if (HeapLine().Match(line) is { Success: true } heap)
                {
                    heapMb = double.Parse(heap.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }

            if (!port.Task.IsCompleted && ListeningPort().Match(line) is { Success: true } listening)
            {
                port.TrySetResult(int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// The host's side of the link, as a device's host plays it: answers the ready text with the bundle
    /// folder (once the update has installed one) and the scene it wants, keeps the settings the scene sends
    /// and hands them back with every scene change.
    /// </summary>
    private sealed class SoakHost : IDisposable
    {
        private readonly SoakedProgram app;
        private readonly string bundles;
        private readonly TcpClient client = new();
        private readonly NetworkStream stream;
        private readonly Queue<string> received = new();
        private readonly Lock gate = new();
        private readonly Thread reader;
        private readonly Stopwatch clock;
        private string settings = string.Empty;
        private string wanted = InApp;
        private TimeSpan shownSince;
        private bool updating;

        public SoakHost(SoakedProgram app, string data, Stopwatch clock)
        {
            this.app = app;
            this.clock = clock;
            bundles = Path.Combine(data, "Data", "ServerExtensionData");
            client.Connect(System.Net.IPAddress.Loopback, app.Port);
            stream = client.GetStream();
            stream.Write(HostLinkProof.Line(data));
            reader = new Thread(Read) { IsBackground = true, Name = "soak host reader" };
            reader.Start();
        }

        /// <summary>The scene last asked for, and since when (on the soak's clock).</summary>
        public (string Name, TimeSpan Since) Scene => (updating ? "update" : wanted, shownSince);

        public int UpdateChecksSeen { get; private set; }

        public void Send(string text) => stream.Write(Encoding.UTF8.GetBytes(text + "\n"));

        /// <summary>Asks for <paramref name="scene"/>; with <paramref name="then"/>, that one follows the next ready text.</summary>
        public void Show(string scene, string? then)
        {
            updating = then is not null;
            wanted = then ?? scene;
            shownSince = clock.Elapsed;
            Send(ChangeScene(scene));
        }

        /// <summary>Handles what the program sent since the last call.</summary>
        public void Pump()
        {
            app.ThrowIfEnded();
            while (true)
            {
                string? text;
                lock (gate)
                {
                    if (!received.TryDequeue(out text))
                    {
                        return;
                    }
                }

                using JsonDocument message = JsonDocument.Parse(text);
                switch (message.RootElement.GetProperty("msgID").GetInt32())
                {
                    case 2000:
                        if (File.Exists(Path.Combine(bundles, "Linux")))
                        {
                            Send("{\"msgID\":1013,\"bundlePath\":" + JsonSerializer.Serialize(bundles) + "}");
                        }

                        if (updating)
                        {
                            UpdateChecksSeen++;
                            updating = false;
                        }

                        shownSince = clock.Elapsed;
                        Send(ChangeScene(wanted));
                        break;
                    case 2008 when message.RootElement.TryGetProperty("config", out JsonElement config) && config.ValueKind == JsonValueKind.String:
                        settings = config.GetString()!;
                        break;
                }
            }
        }

        public void Dispose()
        {
            client.Dispose();
            reader.Join(TimeSpan.FromSeconds(5));
        }

        private string ChangeScene(string scene) =>
            "{\"msgID\":1010,\"sceneName\":" + JsonSerializer.Serialize(scene) + ",\"config\":" + JsonSerializer.Serialize(settings) + "}";

        private void Read()
        {
            try
            {
                using var lines = new StreamReader(stream, new UTF8Encoding(false), false, 1 << 16, leaveOpen: true);
                while (lines.ReadLine() is { } line)
                {
                    lock (gate)
                    {
                        received.Enqueue(line);
                    }
                }
            }
            catch (IOException)
            {
                // The link closes when the program stops.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
