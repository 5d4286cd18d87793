using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

public sealed partial class HostStandInTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void An_external_host_on_the_socket_link_gets_InitFinish_and_its_lines_reach_the_scene()
    {
        string data = Directory.CreateTempSubdirectory("wallmate-link-").FullName;
        AppProcess.Running app = AppProcess.Start(["--headless", "--frames", "240", "--host", "tcp:127.0.0.1:0", "--data-dir", data], NoDisplay);

        int port = int.Parse(ListeningPort().Match(app.WaitForLine("host link listening on")).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, port);
            NetworkStream stream = client.GetStream();
            stream.ReadTimeout = 20_000;
            using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false, leaveOpen: true);

            Assert.Equal("{\"msgID\":2000}", reader.ReadLine());

            stream.Write([0xFF, (byte)'\n']);
            stream.Write("{\"msgID\":1000,\"type\":0,\"motionId\":4009}\r\n"u8);
            app.WaitForLine("Android Message:{\"msgID\":1000,\"type\":0,\"motionId\":4009}");
        }

        AppRun run = app.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("not UTF-8 was dropped", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("host link closed", run.Stdout, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void The_embedded_host_answers_InitFinish_with_the_scene_asked_for()
    {
        string data = Directory.CreateTempSubdirectory("wallmate-embedded-").FullName;

        AppRun run = AppProcess.Run(["--headless", "--frames", "20", "--scene", "alarmclock", "--data-dir", data], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("host received: {\"msgID\":2000}", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("Android Message:{\"msgID\":1010,\"sceneName\":\"alarmclock\",\"config\":", run.Stdout, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_port_already_taken_ends_the_run_with_exit_1_and_a_reason()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string data = Directory.CreateTempSubdirectory("wallmate-taken-").FullName;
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
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"host link listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();
}
