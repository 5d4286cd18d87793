/*
 * Connects clients to a SocketHostLink and checks that none reaches the scene, or receives its
 * texts, before its first line has shown the token from the link's token file. The link, token,
 * scene probe, log and data folder come from SocketLinkFixture. HostClient.Proven connects and
 * shows the token, while a plain HostClient stays unproven. Traffic is checked both ways: a line
 * from the host must arrive at the scene probe, and a text given to link.Bridge must arrive at the
 * host.
 */
using System.Net;
using System.Text;
using Wallmate.Host.Socket;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>
/// The short proof time lets deadlines pass within a test. It also appears as "0.3 s" in the last
/// row of Intruders, so the two must change together.
/// </summary>
public sealed class LinkTokenTests() : SocketLinkFixture(proofTimeout: TimeSpan.FromMilliseconds(300))
{
    [Fact]
    public void The_token_is_fresh_at_each_start_readable_by_the_user_alone_and_only_its_path_is_logged()
    {
        string path = Path.Combine(data.Path, "host", "link-token");
        Assert.Equal(path, token.Path);
        string value = File.ReadAllText(path);
        // 64 lowercase hex digits, which is 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", value);
        // File.GetUnixFileMode throws on Windows, so the modes are checked elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }

        Assert.Contains(log.Infos, m => m.Contains(path, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Infos.Concat(log.Errors), m => m.Contains(value, StringComparison.Ordinal));

        // A second Create over the same folder writes to the same path, as at a restart, and must
        // leave a different value there.
        HostLinkToken next = HostLinkToken.Create(data.Path);
        Assert.NotEqual(value, File.ReadAllText(path));
        Assert.False(token.IsProof("{\"token\":\"" + value + "\"}") && next.IsProof("{\"token\":\"" + value + "\"}"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_host_folder_left_open_to_others_is_closed_to_the_user_alone_before_the_token_goes_in()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX permissions");
        using var other = new TempFolder();
        string folder = Path.Combine(other.Path, "host");
        Directory.CreateDirectory(folder);
        // 0x1FF is octal 777: read, write and execute for user, group and others. As the folder
        // exists beforehand, Create has to tighten it rather than rely on the mode of a folder it
        // makes.
        File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);

        HostLinkToken.Create(other.Path);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "link-token")));
    }

    /// <summary>
    /// Each row pairs the expected reason with the bytes sent. A complete line is judged as soon as
    /// it ends, so the message behind the wrong token must not get through either. A partial line
    /// is judged when the sender closes, or, as in the last row, when the time runs out.
    /// </summary>
    public static TheoryData<string, byte[]> Intruders => new()
    {
        { "closed before showing the token", [] },
        { "its first line was not the link token", "{\"token\":\"0000000000000000000000000000000000000000000000000000000000000000\"}\n{\"msgID\":1000}\n"u8.ToArray() },
        { "its first line was not the link token", "{\"msgID\":1010,\"sceneName\":\"boot\"}\n"u8.ToArray() },
        { "its first line was not the link token", "{\"token\":42}\n"u8.ToArray() },
        { "its first line was not the link token", "hello\n"u8.ToArray() },
        { "its first line was not the link token", [0xFF, 0xFE, (byte)'\n'] },
        { "its first line was not the link token", Encoding.ASCII.GetBytes(new string('x', 2048) + "\n") },
        { "closed before showing the token", "{\"token\":\"half a li"u8.ToArray() },
        { "did not show the token within 0.3 s", "{\"tok"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Intruders), DisableDiscoveryEnumeration = true)]
    public void A_connection_without_the_token_reaches_nothing_and_the_host_carries_on(string reason, byte[] sent)
    {
        using HostClient host = HostClient.Proven(link.LocalEndPoint, token.Path);
        // Proves the real host is connected and working first, so the checks at the end show that
        // the intruder did not disturb it.
        host.WriteLine("{\"msgID\":1000,\"n\":1}");
        Assert.Equal("{\"msgID\":1000,\"n\":1}", scene.NextText());

        using (var intruder = new HostClient(link.LocalEndPoint))
        {
            intruder.Write(sent);
            if (reason.StartsWith("closed before", StringComparison.Ordinal))
            {
                // Ends the sending side alone; the receiving side stays open so that the link's
                // own close can be seen below.
                intruder.ShutdownSend();
            }

            Assert.True(intruder.IsClosedByLink());
        }

        // The line is written by the link's side and may come after the close is seen, so it is
        // waited for.
        string line = log.WaitForError("reached nothing");
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Single(log.Errors);
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(50));

        link.Bridge.Call(HostNames.SendMethod, "{\"msgID\":2007}");
        Assert.Equal("{\"msgID\":2007}", host.ReadLine());
        host.WriteLine("{\"msgID\":1000,\"n\":2}");
        Assert.Equal("{\"msgID\":1000,\"n\":2}", scene.NextText());
        Assert.True(link.IsConnected);
    }

    [Fact]
    public void An_unproven_connection_does_not_take_the_texts_waiting_for_a_host()
    {
        link.Bridge.Call(HostNames.SendMethod, "{\"msgID\":2000}");
        using var intruder = new HostClient(link.LocalEndPoint);
        // Long enough for the link to take the connection, yet below the 300 ms limit. The text
        // must still be queued then, not handed to the unproven client.
        Thread.Sleep(100);
        Assert.Equal(1, link.Backlog);

        using HostClient host = HostClient.Proven(link.LocalEndPoint, token.Path);
        Assert.Equal("{\"msgID\":2000}", host.ReadLine());
        Assert.True(intruder.IsClosedByLink());
    }

    [Fact]
    public void Silent_connections_cannot_keep_the_host_out_and_none_is_cut_before_its_time()
    {
        using var quiet = new Quiet();
        for (int i = 0; i < 40; i++)
        {
            quiet.Add(new HostClient(link.LocalEndPoint));
        }

        using HostClient host = HostClient.Proven(link.LocalEndPoint, token.Path);
        host.WriteLine("{\"msgID\":1000}");
        Assert.Equal("{\"msgID\":1000}", scene.NextText());
        Assert.True(link.IsConnected);
        // Checked before the silent connections run out of time, because their expiry is logged.
        Assert.Empty(log.Errors);

        // Each is closed once its own time is up; their lines are summarised, not one each.
        Assert.All(quiet.Clients, c => Assert.True(c.IsClosedByLink()));
        // Gives the link time to write its summary. Forty closed connections may yield three lines
        // at most, one of them counting the rest.
        Thread.Sleep(1200);
        Assert.InRange(log.Errors.Count, 1, 3);
        Assert.All(log.Errors, e => Assert.Contains("did not show the token within", e, StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("more connection(s) turned away since the last line)", StringComparison.Ordinal));
        Assert.True(link.IsConnected);
    }

    [Fact]
    public void Disposing_the_link_removes_its_token_file_but_not_a_newer_one()
    {
        using var other = new TempFolder();
        HostLinkToken mine = HostLinkToken.Create(other.Path);
        // Port 0 lets the system pick a free port, so this link does not clash with the fixture's.
        var own = new SocketHostLink(new IPEndPoint(IPAddress.Loopback, 0), mine);
        own.Dispose();
        Assert.False(File.Exists(mine.Path));

        HostLinkToken older = HostLinkToken.Create(other.Path);
        // Both tokens share one path, so the file now holds the newer value. Disposing the older
        // token's link must leave it there; otherwise the read below would throw.
        HostLinkToken newer = HostLinkToken.Create(other.Path);
        new SocketHostLink(new IPEndPoint(IPAddress.Loopback, 0), older).Dispose();
        Assert.True(newer.IsProof("{\"token\":\"" + File.ReadAllText(newer.Path) + "\"}"));
    }

    /// <summary>
    /// Collects the clients so that one using closes them all, even when an assertion fails midway.
    /// </summary>
    private sealed class Quiet : IDisposable
    {
        public List<HostClient> Clients { get; } = [];

        public void Add(HostClient client) => Clients.Add(client);

        public void Dispose()
        {
            foreach (HostClient client in Clients)
            {
                client.Dispose();
            }
        }
    }
}
