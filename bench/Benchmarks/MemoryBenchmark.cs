using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The program's resident memory around twenty 30 MiB settings texts from a host over the socket link: the
/// program runs as its own process (headless, the way a host starts it), the benchmark is its host, and memory
/// is read from the program's /proc status. <c>memory.retained_mb</c> is what stays resident after the texts
/// once the program has been idle and collected, <c>memory.peak_to_text</c> the highest resident growth while
/// they arrive over one text's size.
/// </summary>
internal sealed partial class MemoryBenchmark : IBenchmark
{
    private const int Texts = 20;
    private const int TextBytes = 30 * 1024 * 1024;

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    public string Name => "memory";

    public IEnumerable<Figure> Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("the memory benchmark reads /proc");
        }

        string data = Directory.CreateTempSubdirectory("wallmate-bench-memory-").FullName;
        using var app = new ProgramUnderTest(data);
        using var client = new TcpClient();
        client.Connect(System.Net.IPAddress.Loopback, app.Port);
        NetworkStream stream = client.GetStream();
        stream.ReadTimeout = 60_000;
        using var replies = new StreamReader(stream, new UTF8Encoding(false), false, 1 << 16, leaveOpen: true);
        stream.Write(Encoding.UTF8.GetBytes("{\"token\":\"" + File.ReadAllText(Path.Combine(data, "host", "link-token")) + "\"}\n"));
        Expect(replies, "{\"msgID\":2000}");

        byte[] text = SettingsText();
        Thread.Sleep(Settle);
        long before = app.ResidentBytes();
        long peak = before;
        using var sampling = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, app.ResidentBytes());
                Thread.Sleep(2);
            }
        })
        { IsBackground = true };
        sampler.Start();

        // Each text is handled before the next one comes: a short message sent after it is answered only once
        // the main thread has worked through everything queued before it. What is measured is one text at a time.
        for (int i = 1; i <= Texts; i++)
        {
            stream.Write(text);
            stream.Write("{\"msgID\":1013,\"bundlePath\":\"\"}\n"u8);
            string? reply = replies.ReadLine();
            if (reply is null || !reply.EndsWith("\"msgID\":2008}", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the program sent '{reply}', expected its settings after text {i}");
            }
        }

        if (app.Count("[INFO] FromAndroid json:") != Texts)
        {
            throw new InvalidOperationException("the program did not install every settings text");
        }

        sampling.Cancel();
        sampler.Join();
        peak = Math.Max(peak, app.ResidentBytes());
        Thread.Sleep(Settle);
        long after = app.ResidentBytes();

        client.Close();
        app.Stop();
        Directory.Delete(data, recursive: true);
        yield return new Figure("memory.before_mb", before / 1e6, "MB");
        yield return new Figure("memory.retained_mb", (after - before) / 1e6, "MB");
        yield return new Figure("memory.peak_to_text", (peak - before) / (double)TextBytes, string.Empty);
    }

    // A settings message of exactly TextBytes bytes: the host's copy of the settings, carrying along a long
    // member of the host's own that the settings record does not have (it is read past, not kept).
    private static byte[] SettingsText()
    {
        const string Head = "{\"msgID\":1019,\"config\":\"{\\\"CurrentBgID\\\":3004,\\\"AndroidAssetPath\\\":\\\"\\\",\\\"WallpaperScaleSize\\\":0.65,\\\"hostNotes\\\":\\\"";
        const string Tail = "\\\"}\"}\n";
        byte[] line = new byte[TextBytes];
        Encoding.ASCII.GetBytes(Head).CopyTo(line, 0);
        line.AsSpan(Head.Length, TextBytes - Head.Length - Tail.Length).Fill((byte)'n');
        Encoding.ASCII.GetBytes(Tail).CopyTo(line, TextBytes - Tail.Length);
        return line;
    }

    private static void Expect(StreamReader replies, string expected)
    {
        string? line = replies.ReadLine();
        if (line != expected)
        {
            throw new InvalidOperationException($"the program sent '{line}', expected '{expected}'");
        }
    }

    [GeneratedRegex(@"host link listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();

    /// <summary>The built program as a child process with the socket link, and what it printed.</summary>
    private sealed class ProgramUnderTest : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = [];

        public ProgramUnderTest(string data)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Wallmate.App.dll"), "--headless", "--host", "tcp:127.0.0.1:0", "--data-dir", data })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lock (lines)
                    {
                        lines.Add(line);
                        Monitor.PulseAll(lines);
                    }
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Port = int.Parse(ListeningPort().Match(WaitFor("host link listening on")).Groups[1].Value, CultureInfo.InvariantCulture);
        }

        public int Port { get; }

        /// <summary>VmRSS of the program, in bytes.</summary>
        public long ResidentBytes()
        {
            foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                }
            }

            throw new InvalidOperationException("no VmRSS in the program's status");
        }

        public string WaitFor(string part)
        {
            lock (lines)
            {
                while (true)
                {
                    if (lines.FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal)) is { } found)
                    {
                        return found;
                    }

                    Wait();
                }
            }
        }

        public int Count(string part)
        {
            lock (lines)
            {
                return lines.Count(l => l.Contains(part, StringComparison.Ordinal));
            }
        }

        public void Stop() => ChildProcess.Stop(process, TimeSpan.FromSeconds(30));

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        private void Wait()
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("the program ended early:\n" + string.Join('\n', lines.TakeLast(20)));
            }

            Monitor.Wait(lines, TimeSpan.FromSeconds(1));
        }
    }
}
