/*
 * Times the two steps of an update against command-line tools and returns the results as ratios
 * and absolute figures. Run makes a temporary folder that both steps share, then lets Unpack and
 * Download each create their own input, time their workloads in turn through Measure, and check
 * the outcome before building figures. The tools run through Shell, so their times include
 * starting sh and the tool. A failed command or an incomplete result throws, and the folder is
 * deleted either way.
 */
using System.Diagnostics;
using BundleHotFix;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The hot update's two heavy steps against the standard tools, in the same run: unpacking a 32 MiB
/// archive (the process-wide decoder, liblzma here, and the managed fallback beside it) against
/// `xz --format=lzma -d` of the same file, and downloading a 64 MiB archive from the update server on
/// loopback, block by block with a queued progress report per block as the pipeline does, against `curl`
/// fetching the same URL. Ratios above 1 mean faster than the tool.
/// </summary>
internal sealed class UpdateBenchmark : IBenchmark
{
    private const int UnpackedBytes = 32 << 20;
    private const int ArchiveBytes = 64 << 20;
    private const int Rounds = 5;

    public string Name => "update";

    public IEnumerable<Figure> Run()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-update-").FullName;
        try
        {
            // The spread runs both steps to the end here, before the finally block deletes the
            // folder they work in; a lazy sequence would be read only after the deletion.
            return [.. Unpack(folder), .. Download(folder)];
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IEnumerable<Figure> Unpack(string folder)
    {
        string archive = Path.Combine(folder, "bundle.7z");
        File.WriteAllBytes(archive, XzLzma(Data(UnpackedBytes), folder));
        string output = Path.Combine(folder, "bundle.out");
        ILzmaDecoder chosen = LzmaArchive.Decoder;
        var managed = new ManagedLzmaDecoder();
        // Each round runs the three in this order and they all write the same output path, so the
        // length check below sees what the managed decoder wrote last.
        double[] seconds = Measure.BestSecondsPerOp(
            1,
            Rounds,
            () => Shell($"xz --format=lzma -dc '{archive}' > '{output}'"),
            () => LzmaArchive.Decompress(archive, output, chosen),
            () => LzmaArchive.Decompress(archive, output, managed));
        if (new FileInfo(output).Length != UnpackedBytes)
        {
            throw new InvalidOperationException("the unpacked file has the wrong length");
        }

        // The tool's time is divided by the decoder's, so 0.6 s for xz against 0.3 s for the
        // decoder gives 2.
        return
        [
            new Figure("update.unpack_to_xz", seconds[0] / seconds[1], "x (" + chosen.Name + ")"),
            new Figure("update.unpack_managed_to_xz", seconds[0] / seconds[2], "x"),
            new Figure("update.unpack_ms", seconds[1] * 1000, "ms"),
        ];
    }

    private static IEnumerable<Figure> Download(string folder)
    {
        string root = Path.Combine(folder, "server");
        Directory.CreateDirectory(root);
        byte[] bytes = new byte[ArchiveBytes];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(root, "big.7z"), bytes);
        UpdateFolderServer server = UpdateFolderServer.StartAsync(new ServerOptions { Root = root }).GetAwaiter().GetResult();
        string url = server.BaseAddress + "big.7z";
        string local = Path.Combine(folder, "big.7z");
        string curled = Path.Combine(folder, "curl.7z");

        // Progress goes through the main-thread queue block by block, as the update screen's callback does.
        var app = new AppInfo(folder + "/Data", folder + "/Persistent", folder + "/Streaming", folder + "/Resources");
        using var runtime = new EngineRuntime(new HeadlessBackend(64, 64, new FixedStepClock(1f / 60)), new EngineOptions { App = app });
        _ = Loom.Instance;
        float shown = 0f;
        try
        {
            double[] seconds = Measure.BestSecondsPerOp(
                1,
                Rounds,
                () => Shell($"curl -s -o '{curled}' '{url}'"),
                () =>
                {
                    // File.Delete accepts a missing file, so the first round passes, and later
                    // rounds start without the previous copy.
                    File.Delete(local);
                    // The callback only queues its assignment, so shown changes when Step runs the
                    // queue; both calls sit inside the timed action, so the reports' cost counts.
                    float reached = ArchiveDownload.Run(url, local, static () => false, p => Loom.QueueOnMainThread(() => shown = p));
                    runtime.Step();
                    if (reached != 1f || shown != 1f)
                    {
                        throw new InvalidOperationException("the download did not complete");
                    }
                });
            return
            [
                new Figure("update.download_to_curl", seconds[0] / seconds[1], "x"),
                new Figure("update.download_mib_s", ArchiveBytes / seconds[1] / (1 << 20), "MiB/s"),
            ];
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // A bundle-like mix: runs of repeated text with short random stretches, compressing about 4:1.
    private static byte[] Data(int length)
    {
        // A fixed seed repeats the same bytes on each run, which keeps the archive comparable
        // between runs.
        var random = new Random(5);
        byte[] data = new byte[length];
        byte[] words = "bundleres.texture.loading vertices uv keyform 0.125 "u8.ToArray();
        int i = 0;
        while (i < length)
        {
            // Runs are 16 to 255 bytes long, and the last is cut to what is left, so i ends
            // exactly at length: with 10 bytes left, a draw of 200 becomes 10.
            int run = Math.Min(random.Next(16, 256), length - i);
            if (random.Next(3) == 0)
            {
                random.NextBytes(data.AsSpan(i, run));
            }
            else
            {
                for (int k = 0; k < run; k++)
                {
                    // Indexing by absolute position keeps the text in phase, so a text run after a
                    // random one resumes where unbroken text would be.
                    data[i + k] = words[(k + i) % words.Length];
                }
            }

            i += run;
        }

        return data;
    }

    private static byte[] XzLzma(byte[] data, string folder)
    {
        string input = Path.Combine(folder, "source.bin");
        File.WriteAllBytes(input, data);
        Shell($"xz --format=lzma -c -6 '{input}' > '{input}.lzma'");
        byte[] archive = File.ReadAllBytes(input + ".lzma");
        File.Delete(input);
        File.Delete(input + ".lzma");
        return archive;
    }

    private static void Shell(string command)
    {
        var start = new ProcessStartInfo("sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // The command is passed as one argument, so sh itself interprets its quotes and
        // redirections.
        start.ArgumentList.Add(command);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start sh");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{command}' failed with {process.ExitCode}");
        }
    }
}
