/*
 * Measures whether the program still answers its real host while a Python child process swamps its
 * TCP port. The test starts the program headless, completes one normal exchange, then launches the
 * flooder and connects 50 more times, sampling the program's thread count after each reply. The
 * collection definition at the end turns parallel running off for this class. Both processes are
 * stopped before the totals are asserted.
 */
using System.Diagnostics;
using System.Globalization;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// The socket link while another local process floods it with connections that never show the token. The flood
/// takes every core it can, so it runs alone: beside it, the timed runs of other tests would starve.
/// </summary>
[Collection(Name)]
public sealed class LinkFloodTests : IDisposable
{
    /// <summary>
    /// Shared by the Collection attribute and the CollectionDefinition below; the two must carry
    /// the same string for the parallel setting to apply.
    /// </summary>
    public const string Name = "link flood";

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // Four threads open connections as fast as they can and keep the newest 500 each open, sending nothing.
    private const string Flooder = """
        import collections, socket, sys, threading
        port = int(sys.argv[1])
        def flood():
            held = collections.deque()
            while True:
                try:
                    held.append(socket.create_connection(("127.0.0.1", port), timeout=2))
                except OSError:
                    pass
                while len(held) > 500:
                    held.popleft().close()
        for _ in range(4):
            threading.Thread(target=flood, daemon=True).start()
        print("flooding", flush=True)
        threading.Event().wait()
        """;

    private readonly string data = Directory.CreateTempSubdirectory("wallmate-flood-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public void The_host_is_served_on_every_one_of_50_connects_while_a_flood_goes_on_and_the_threads_stay_few()
    {
        Skip.If(OperatingSystem.IsWindows(), "reads the thread count from /proc");
        string? python = new[] { "/usr/bin/python3", "/usr/local/bin/python3" }.FirstOrDefault(File.Exists);
        Skip.If(python is null, "needs python3 for the flooding process");

        // Port 0 lets the system pick a free port, so the real number has to be read back from the
        // running program.
        AppProcess.Running app = AppProcess.Start(["--headless", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);
        int port = LinkedHost.Port(app);
        using (var first = LinkedHost.Connect(app, data))
        {
            // One full exchange before the flood proves the link works undisturbed, so a later
            // failure points at the flood.
            first.Next(2000);
            first.Send("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}");
            first.Next(2007);
        }

        var start = new ProcessStartInfo(python!) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Flooder);
        // With -c, Python puts the first extra argument in sys.argv[1], where the script reads the
        // port.
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        using Process flood = Process.Start(start)!;
        int served = 0;
        int mostThreads = 0;
        try
        {
            // Blocks until all four threads are started; the script flushes because piped output
            // would otherwise sit in its buffer.
            Assert.Equal("flooding", flood.StandardOutput.ReadLine());
            Thread.Sleep(1000);
            for (int i = 0; i < 50; i++)
            {
                using var host = LinkedHost.Connect(app, data);
                // A starved connection fails after ten seconds instead of hanging the test.
                host.Stream.ReadTimeout = 10_000;
                host.Send("{\"msgID\":1000,\"type\":0,\"motionId\":4009}");
                host.Next(2009);
                served++;
                mostThreads = Math.Max(mostThreads, Threads(app.ProcessId));
            }
        }
        finally
        {
            // The script waits forever, so it must be killed even when an assertion fails.
            flood.Kill();
            flood.WaitForExit();
            app.KillNow();
        }

        Assert.Equal(50, served);
        // The flooder may hold about 4 x 500 = 2000 connections, so one thread per connection
        // would go far past 63.
        Assert.InRange(mostThreads, 1, 63);
    }

    /// <summary>
    /// Takes the number from the status line of /proc, for example "Threads: 12" gives 12.
    /// </summary>
    private static int Threads(int pid) =>
        int.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("Threads:", StringComparison.Ordinal))["Threads:".Length..].Trim(), CultureInfo.InvariantCulture);
}

/// <summary>Runs the flood with nothing beside it.</summary>
[CollectionDefinition(LinkFloodTests.Name, DisableParallelization = true)]
public sealed class LinkFloodCollection;
