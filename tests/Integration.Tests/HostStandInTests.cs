/*
 * Starts the program headless and plays the host at the other end of its link, which carries JSON
 * messages one per line over loopback TCP. A linked test connects through LinkedHost, reads the
 * program's opening message first because replies come after it, then sends lines and reads
 * answers. The link is closed before Finish or Stop, which return the exit code and output for the
 * remaining checks. Two tests go without a link: one has no external host, the other finds its
 * port taken.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

public sealed partial class HostStandInTests
{
    /// <summary>
    /// Shared by the tests, so it is not to be changed; the flood test copies it to add a variable.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void An_external_host_on_the_socket_link_gets_InitFinish_and_its_lines_reach_the_scene()
    {
        using var folder = new TempFolder("wallmate-link-");
        string data = folder.Path;
        AppProcess.Running app = AppProcess.Start(["--headless", "--frames", "240", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);

        using (var link = LinkedHost.Connect(app, data))
        {
            NetworkStream stream = link.Stream;
            StreamReader reader = link.Reader;

            Assert.Equal("{\"msgID\":2000}", reader.ReadLine());

            // 0xFF cannot occur in UTF-8, so this whole line must be dropped while the next one,
            // ended by CR LF, still gets through.
            stream.Write([0xFF, (byte)'\n']);
            stream.Write("{\"msgID\":1000,\"type\":0,\"motionId\":4009}\r\n"u8);
            app.WaitForLine("Android Message:{\"msgID\":1000,\"type\":0,\"motionId\":4009}");
        }

        AppRun run = app.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("not UTF-8 was dropped", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("host link closed", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Over_the_link_bad_lines_are_dropped_and_the_asset_folder_comes_back_as_one_settings_message()
    {
        using var folder = new TempFolder("wallmate-link-");
        string data = folder.Path;
        AppProcess.Running app = AppProcess.Start(["--headless", "--frames", "600", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);

        var received = new List<string>();
        using (var link = LinkedHost.Connect(app, data))
        {
            NetworkStream stream = link.Stream;
            StreamReader reader = link.Reader;
            Assert.Equal("{\"msgID\":2000}", reader.ReadLine());

            // The first line is not JSON; the second is, but an array and not an object. Both are
            // echoed to the output and then make up the two unreadable messages counted below.
            stream.Write("this is not json\n[1,2,3]\n"u8);
            // 40 << 20 is 41,943,040 bytes, above the limit of 33,554,432. The three writes form a
            // single line, as only the last one has a line feed.
            byte[] padding = new byte[40 << 20];
            Array.Fill(padding, (byte)'x');
            stream.Write("{\"msgID\":1000,\"pad\":\""u8);
            stream.Write(padding);
            stream.Write("\"}\n"u8);
            // Both messages go out in one write and are told apart by the line feed. Only the
            // second is answered, which the one-element list below proves.
            stream.Write(Encoding.UTF8.GetBytes("{\"msgID\":1002,\"volBgm\":50,\"volAudio\":100}\n{\"msgID\":1013,\"bundlePath\":\"D:/资源/包\"}\n"));

            // Everything the scene sends from here until the run ends and the link closes.
            for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
            {
                received.Add(line);
            }
        }

        AppRun run = app.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(
            ["{\"config\":\"{\\\"CurrentBgID\\\":3004,\\\"AndroidAssetPath\\\":\\\"D:/\\\\u8D44\\\\u6E90/\\\\u5305\\\",\\\"WallpaperScaleSize\\\":0.649999976158142," +
             "\\\"WallpaperPositionX\\\":0.0,\\\"WallpaperPositionY\\\":0.0,\\\"WallpaperPositionZ\\\":-10.0}\",\"msgID\":2008}"],
            received);
        Assert.Contains("Android Message:this is not json", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("Android Message:[1,2,3]", run.Stdout, StringComparison.Ordinal);
        Assert.Equal(2, run.Stderr.Split('\n').Count(l => l.Contains("unreadable host message dropped", StringComparison.Ordinal)));
        Assert.Contains("host link: a line longer than 33554432 bytes was dropped", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("xxxxxxxxxx", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("设置热更资源路劲:D:/资源/包", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Boot_tells_the_host_it_is_ready_and_a_switch_to_the_wallpaper_stops_the_music()
    {
        using var folder = new TempFolder("wallmate-boot-");
        string data = folder.Path;
        AppProcess.Running app = AppProcess.Start(["--headless", "--frames", "240", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);

        string? music;
        using (var link = LinkedHost.Connect(app, data))
        {
            NetworkStream stream = link.Stream;
            StreamReader reader = link.Reader;
            Assert.Equal("{\"msgID\":2000}", reader.ReadLine());

            stream.Write("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}\n"u8);
            // Null if the link ended early; it is checked only after the exit code, so a failed
            // run is reported with its output first.
            music = reader.ReadLine();
        }

        AppRun run = app.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(music);
        Assert.StartsWith("{\"type\":0,\"action\":1,\"path\":\"", music, StringComparison.Ordinal);
        Assert.EndsWith("/Audio/bgm.mp3\",\"msgID\":2009}", music, StringComparison.Ordinal);
        string[] boot = ["---------GameStart---------", "处理资源完成", "收到切换场景消息", "开始切换场景：wallpaper"];
        // Positions of the four lines' first appearances. All must be found before the order
        // counts, since a missing line gives -1; then 10, 40, 90, 120 equals its sorted self,
        // while 10, 90, 40, 120 does not.
        int[] at = [.. boot.Select(line => run.Stdout.IndexOf("[INFO] " + line, StringComparison.Ordinal))];
        Assert.All(at, index => Assert.True(index >= 0, run.Stdout));
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void The_embedded_host_answers_InitFinish_with_the_scene_asked_for()
    {
        using var folder = new TempFolder("wallmate-embedded-");
        string data = folder.Path;

        // Without --host the program answers itself, so both halves of the exchange appear in its
        // own output.
        AppRun run = AppProcess.Run(["--headless", "--frames", "20", "--scene", "alarmclock", "--data-dir", data], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("host received: {\"msgID\":2000}", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("Android Message:{\"msgID\":1010,\"sceneName\":\"alarmclock\",\"config\":", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_already_taken_ends_the_run_with_exit_1_and_a_reason()
    {
        // The listener asks for port 0 and learns its real port in Start. It stays open until the
        // finally block, so the port is taken for the whole run.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var folder = new TempFolder("wallmate-taken-");
        string data = folder.Path;
        try
        {
            AppRun run = AppProcess.Run(["--headless", "--frames", "5", "--host", $"tcp:127.0.0.1:{port}", "--data-dir", data], NoDisplay);

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains($"cannot listen for a host on 127.0.0.1:{port}", run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            taken.Stop();
            taken.Dispose();
        }
    }

    [SkippableFact]
    public void A_host_that_closes_and_reconnects_fifty_times_in_a_row_gets_fifty_exact_replies()
    {
        Skip.If(OperatingSystem.IsWindows(), "stops the program with a POSIX signal");
        using var folder = new TempFolder("wallmate-reconnect-");
        string data = folder.Path;
        AppProcess.Running app = AppProcess.Start(["--headless", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);

        for (int i = 0; i < 50; i++)
        {
            // Declared inside the loop, so each link is closed at the end of its round, before the
            // next one connects.
            using var link = LinkedHost.Connect(app, data);
            // The opening message is expected once. On later links the first line read must
            // already be the reply, and the number in the path ties that reply to its own round.
            if (i == 0)
            {
                Assert.Equal("{\"msgID\":2000}", link.Reader.ReadLine());
            }

            link.Stream.Write(Encoding.UTF8.GetBytes($"{{\"msgID\":1013,\"bundlePath\":\"/srv/assets/{i}\"}}\n"));
            Assert.Equal(SettingsReply($"/srv/assets/{i}"), link.Reader.ReadLine());
        }

        AppRun run = app.Stop();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("refused", run.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_connection_with_a_wrong_token_or_none_gets_nothing_and_the_host_is_still_served()
    {
        Skip.If(OperatingSystem.IsWindows(), "stops the program with a POSIX signal");
        using var folder = new TempFolder("wallmate-token-");
        string data = folder.Path;
        AppProcess.Running app = AppProcess.Start(["--headless", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);
        string token;
        using (var host = LinkedHost.Connect(app, data))
        {
            // Read while the program runs, because the file is gone once it has stopped.
            token = File.ReadAllText(Path.Combine(data, "host", "link-token"));
            Assert.Equal("{\"msgID\":2000}", host.Reader.ReadLine());
            // One opener has the right shape but a wrong token, the other is an ordinary message
            // with no token at all.
            foreach (string first in new[] { "{\"token\":\"" + new string('0', token.Length) + "\"}", "{\"msgID\":1013,\"bundlePath\":\"/stolen\"}" })
            {
                using var intruder = LinkedHost.Connect(app, data, prove: false);
                // The line after the opener would put /stolen in the output if it were acted on.
                intruder.Stream.Write(Encoding.UTF8.GetBytes(first + "\n{\"msgID\":1013,\"bundlePath\":\"/stolen\"}\n"));
                Assert.True(intruder.IsClosedByProgram());
            }

            // The host's link was open during both attempts; the next line on it must be its own
            // reply.
            host.Stream.Write("{\"msgID\":1013,\"bundlePath\":\"/mine\"}\n"u8);
            Assert.Equal(SettingsReply("/mine"), host.Reader.ReadLine());
        }

        AppRun run = app.Stop();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.Stderr.Split('\n').Count(l => l.Contains("that reached nothing: its first line was not the link token", StringComparison.Ordinal)));
        Assert.DoesNotContain("/stolen", run.Stdout, StringComparison.Ordinal);
        // The program prints where the token lies, but must not print the token.
        Assert.DoesNotContain(token, run.Stdout + run.Stderr, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(data, "host", "link-token"), run.Stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "host", "link-token")));
    }

    [SkippableFact]
    public void A_flood_of_host_lines_keeps_the_log_within_its_rotated_files()
    {
        Skip.If(OperatingSystem.IsWindows(), "stops the program with a POSIX signal");
        using var folder = new TempFolder("wallmate-flood-");
        string data = folder.Path;
        AppProcess.Running app = AppProcess.Start(
            ["--headless", "--host", "tcp:127.0.0.1:0", "--data-dir", data],
            new Dictionary<string, string?>(NoDisplay) { ["WALLMATE_LOG_MAX_MB"] = "1" });

        using (var link = LinkedHost.Connect(app, data))
        {
            Assert.Equal("{\"msgID\":2000}", link.Reader.ReadLine());
            // A line is 20,024 bytes with its line feed, so 400 make about 8 MB, twice what four
            // files of at most 1,000,000 bytes can hold.
            byte[] line = Encoding.UTF8.GetBytes("{\"msgID\":1003,\"pad\":\"" + new string('f', 20_000) + "\"}\n");
            for (int i = 0; i < 400; i++)
            {
                link.Stream.Write(line);
            }

            // Answered only after every line before it was handled.
            link.Stream.Write("{\"msgID\":1013,\"bundlePath\":\"/end\"}\n"u8);
            Assert.Equal(SettingsReply("/end"), link.Reader.ReadLine());
        }

        AppRun run = app.Stop();
        Assert.True(run.ExitCode == 0, run.ToString());
        string[] logs = [.. Directory.GetFiles(data, "wallmate.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(["wallmate.log", "wallmate.log.1", "wallmate.log.2", "wallmate.log.3"], logs);
        Assert.All(logs, name => Assert.InRange(new FileInfo(Path.Combine(data, name)).Length, 1, 1_000_000));
        Assert.Contains("Wallmate stopped after", File.ReadAllText(Path.Combine(data, "wallmate.log")), StringComparison.Ordinal);
        // The log shortens the long line and gives its full size: 16 bytes of "Android Message:"
        // and 20,023 of JSON make 20,039.
        Assert.Matches(@"\[INFO\] Android Message:\{""msgID"":1003,""pad"":""f+… \(20039 bytes\)\n", File.ReadAllText(Path.Combine(data, "wallmate.log.1")));
    }

    /// <summary>
    /// Builds the exact reply to message 1013. The path goes in as it is, so it has to be plain
    /// ASCII without characters that JSON escapes; the test with a non-ASCII path spells out its
    /// own text.
    /// </summary>
    private static string SettingsReply(string assetPath) =>
        "{\"config\":\"{\\\"CurrentBgID\\\":3004,\\\"AndroidAssetPath\\\":\\\"" + assetPath + "\\\",\\\"WallpaperScaleSize\\\":0.649999976158142," +
        "\\\"WallpaperPositionX\\\":0.0,\\\"WallpaperPositionY\\\":0.0,\\\"WallpaperPositionZ\\\":-10.0}\",\"msgID\":2008}";
}
