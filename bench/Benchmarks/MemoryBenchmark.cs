using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The program's resident memory around large texts from outside, each beside the same size in a field the
/// program reads past, as its own process (headless, the way a host starts it) with this benchmark as its
/// host over the socket link; memory is the program's /proc status, sampled every 2 ms for the peak.
/// <list type="bullet">
/// <item>Settings texts: twenty 30 MiB settings texts, the size in a member the settings record does not have
/// (<c>memory.*</c>, the figures this benchmark always printed) and in the bundle folder the settings name
/// (<c>memory.asset_path.*</c>). <c>retained_mb</c> is what stays resident once the program has been idle and
/// collected, <c>peak_to_text</c> the highest resident growth while the texts arrive, over one text's size,
/// <c>seconds_per_text</c> the time from a text's first byte to the answer after it.</item>
/// <item>The version config: a 100 MB one from the update server on loopback as the program starts, as
/// versions (<c>memory.version_config.*</c>) and as a member the program reads past
/// (<c>memory.version_config_ignored.*</c>); <c>peak_mb</c> the highest resident growth over a start with a
/// version config of a few bytes, <c>idle_mb</c> the same once the scene has started and settled.</item>
/// </list>
/// </summary>
internal sealed partial class MemoryBenchmark : IBenchmark
{
    private const int Texts = 20;
    private const int TextBytes = 30 * 1024 * 1024;
    private const int VersionConfigBytes = 100 * 1000 * 1000;

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    public string Name => "memory";

    public IEnumerable<Figure> Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("the memory benchmark reads /proc");
        }

        (double before, double ignoredRetained, double ignoredPeak, double ignoredSeconds) = SettingsTexts(SettingsText("hostNotes"));
        (_, double pathRetained, double pathPeak, double pathSeconds) = SettingsTexts(SettingsText("AndroidAssetPath"));
        yield return new Figure("memory.before_mb", before / 1e6, "MB");
        yield return new Figure("memory.retained_mb", ignoredRetained / 1e6, "MB");
        yield return new Figure("memory.peak_to_text", ignoredPeak / TextBytes, string.Empty);
        yield return new Figure("memory.seconds_per_text", ignoredSeconds, "s");
        yield return new Figure("memory.asset_path.retained_mb", pathRetained / 1e6, "MB");
        yield return new Figure("memory.asset_path.peak_to_text", pathPeak / TextBytes, string.Empty);
        yield return new Figure("memory.asset_path.seconds_per_text", pathSeconds, "s");
        yield return new Figure("memory.asset_path.retained_to_ignored", Math.Max(pathRetained, 1e6) / Math.Max(ignoredRetained, 1e6), string.Empty);

        (long smallPeak, long smallIdle) = VersionConfigStart(SmallVersionConfig());
        (long versionsPeak, long versionsIdle) = VersionConfigStart(VersionConfig(asVersions: true));
        (long ignoredConfigPeak, long ignoredConfigIdle) = VersionConfigStart(VersionConfig(asVersions: false));
        yield return new Figure("memory.version_config_small.peak_mb", smallPeak / 1e6, "MB");
        yield return new Figure("memory.version_config_small.idle_mb", smallIdle / 1e6, "MB");
        yield return new Figure("memory.version_config.peak_mb", (versionsPeak - smallPeak) / 1e6, "MB");
        yield return new Figure("memory.version_config.idle_mb", (versionsIdle - smallIdle) / 1e6, "MB");
        yield return new Figure("memory.version_config_ignored.peak_mb", (ignoredConfigPeak - smallPeak) / 1e6, "MB");
        yield return new Figure("memory.version_config_ignored.idle_mb", (ignoredConfigIdle - smallIdle) / 1e6, "MB");
    }

    // Resident bytes before the texts, what stays and the highest growth (both over the before), and the
    // seconds from a text's first byte to the answer after it.
    private static (double Before, double Retained, double Peak, double SecondsPerText) SettingsTexts(byte[] text)
    {
        string data = Directory.CreateTempSubdirectory("wallmate-bench-memory-").FullName;
        try
        {
            using var app = new ProgramUnderTest(data, updateServer: null);
            using HostConnection host = app.Connect(TimeSpan.FromSeconds(60));
            NetworkStream stream = host.Stream;
            StreamReader replies = host.Replies;

            Thread.Sleep(Settle);
            long before = app.ResidentBytes();
            long peak;
            var clock = Stopwatch.StartNew();
            using (var sampler = new PeakSampler(app))
            {
                // Each text is handled before the next one comes: a short message sent after it is answered only
                // once the main thread has worked through everything queued before it. One text at a time.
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

                peak = sampler.Stop();
                clock.Stop();
            }

            Thread.Sleep(Settle);
            long after = app.ResidentBytes();
            host.Dispose();
            app.Stop();
            return (before, after - before, peak - before, clock.Elapsed.TotalSeconds / Texts);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The program started against an update server whose version config is the given bytes: the highest
    // resident memory until the scene has started, and the resident memory once it has settled after it.
    private static (long Peak, long Idle) VersionConfigStart(byte[] config)
    {
        string root = Directory.CreateTempSubdirectory("wallmate-bench-memory-").FullName;
        try
        {
            string serverRoot = Path.Combine(root, "server");
            Directory.CreateDirectory(serverRoot);
            File.WriteAllBytes(Path.Combine(serverRoot, UpdateCheck.VersionConfigFileName), config);
            string data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            Wallmate.Tools.UpdateServer.UpdateFolderServer server = Wallmate.Tools.UpdateServer.UpdateFolderServer.StartAsync(new Wallmate.Tools.UpdateServer.ServerOptions { Root = serverRoot }).GetAwaiter().GetResult();
            try
            {
                using var app = new ProgramUnderTest(data, server.BaseAddress);
                long peak;
                using (var sampler = new PeakSampler(app))
                {
                    // The ready text comes once the update screen is done with the server.
                    using HostConnection host = app.Connect(TimeSpan.FromSeconds(120));
                    if (!server.Requests.Any(r => r.Contains(UpdateCheck.VersionConfigFileName, StringComparison.Ordinal)))
                    {
                        throw new InvalidOperationException("the program never asked for the version config");
                    }

                    Thread.Sleep(Settle);
                    peak = sampler.Stop();
                    long idle = app.ResidentBytes();
                    host.Dispose();
                    app.Stop();
                    return (peak, idle);
                }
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
    }

    // A settings message of exactly TextBytes bytes, the length in the named member: the host's own notes,
    // which the settings record does not have (read past, not kept), or the bundle folder, which it has.
    private static byte[] SettingsText(string longMember)
    {
        string head = "{\"msgID\":1019,\"config\":\"{\\\"CurrentBgID\\\":3004,\\\"WallpaperScaleSize\\\":0.65,\\\"" + longMember + "\\\":\\\"/";
        const string Tail = "\\\"}\"}\n";
        byte[] line = new byte[TextBytes];
        Encoding.ASCII.GetBytes(head).CopyTo(line, 0);
        line.AsSpan(head.Length, TextBytes - head.Length - Tail.Length).Fill((byte)'n');
        Encoding.ASCII.GetBytes(Tail).CopyTo(line, TextBytes - Tail.Length);
        return line;
    }

    private static byte[] SmallVersionConfig() => "{\"appVer\":\"1.0.0\",\"appUrl\":\"\",\"resPath\":[]}"u8.ToArray();

    // A version config of VersionConfigBytes: versions of other applications, or one long member of the server's own.
    private static byte[] VersionConfig(bool asVersions)
    {
        var text = new StringBuilder(VersionConfigBytes + 100);
        if (asVersions)
        {
            text.Append("{\"appVer\":\"1.0.0\",\"appUrl\":\"\",\"resPath\":[");
            for (int i = 0; text.Length < VersionConfigBytes - 64; i++)
            {
                text.Append(i == 0 ? string.Empty : ",").Append("{\"appVer\":\"0.").Append(i.ToString(CultureInfo.InvariantCulture)).Append("\",\"resPath\":\"res").Append(i.ToString(CultureInfo.InvariantCulture)).Append("\"}");
            }

            text.Append("]}");
        }
        else
        {
            text.Append("{\"appVer\":\"1.0.0\",\"appUrl\":\"\",\"resPath\":[],\"serverNotes\":\"");
            text.Append('n', VersionConfigBytes - text.Length - 2);
            text.Append("\"}");
        }

        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static void Expect(StreamReader replies, string expected)
    {
        string? line = replies.ReadLine();
        if (line != expected)
        {
            throw new InvalidOperationException($"the program sent '{line}', expected '{expected}'");
        }
    }

    /// <summary>The program's highest resident memory from now until <see cref="Stop"/>, read every 2 ms.</summary>
    private sealed class PeakSampler : IDisposable
    {
        private readonly CancellationTokenSource sampling = new();
        private readonly Thread thread;
        private long peak;

        public PeakSampler(ProgramUnderTest app)
        {
            peak = app.ResidentBytes();
            thread = new Thread(() =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    try
                    {
                        peak = Math.Max(peak, app.ResidentBytes());
                    }
                    catch (IOException)
                    {
                        // The program ended; its highest is the last one read.
                        return;
                    }

                    Thread.Sleep(2);
                }
            })
            { IsBackground = true };
            thread.Start();
        }

        public long Stop()
        {
            sampling.Cancel();
            thread.Join();
            return peak;
        }

        public void Dispose()
        {
            sampling.Cancel();
            thread.Join();
            sampling.Dispose();
        }
    }

    [GeneratedRegex(@"host link listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();

    /// <summary>A stand-in host's connection to the program's link, proven and past the program's ready text.</summary>
    private sealed class HostConnection(TcpClient client) : IDisposable
    {
        public NetworkStream Stream { get; } = client.GetStream();

        public StreamReader Replies { get; } = new(client.GetStream(), new UTF8Encoding(false), false, 1 << 16, leaveOpen: true);

        public void Dispose()
        {
            Replies.Dispose();
            client.Dispose();
        }
    }

    /// <summary>The built program as a child process with the socket link, and what it printed.</summary>
    private sealed class ProgramUnderTest : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = [];
        private readonly string data;

        public ProgramUnderTest(string data, Uri? updateServer)
        {
            this.data = data;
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

            start.ArgumentList.Add(updateServer is null ? "--no-update" : "--update-server");
            if (updateServer is not null)
            {
                start.ArgumentList.Add(updateServer.ToString());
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

        /// <summary>Connects a stand-in host, proves it and reads the program's ready text, waiting at most <paramref name="timeout"/> for each reply.</summary>
        public HostConnection Connect(TimeSpan timeout)
        {
            var client = new TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, Port);
            var connection = new HostConnection(client);
            try
            {
                connection.Stream.ReadTimeout = (int)timeout.TotalMilliseconds;
                connection.Stream.Write(HostLinkProof.Line(data));
                Expect(connection.Replies, "{\"msgID\":2000}");
                return connection;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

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
