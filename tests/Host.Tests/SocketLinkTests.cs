/*
 * Exercises SocketHostLink over real loopback TCP connections, with HostClient as the external
 * host and a probe as the scene. Send passes a scene text to the link's bridge, to be read back
 * with the host's ReadLine; what the host writes comes out at the probe's NextText. Lines and
 * texts that are dropped or refused are checked through the captured log, and a good one sent
 * afterwards shows that the link still works. The last tests cover the parsing of HostLinkAddress
 * and the link's own refusal of addresses beyond loopback.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wallmate.Host.Socket;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>
/// The fixture is told not to listen, so each test picks the moment itself and one can let the host
/// write first.
/// </summary>
public sealed class SocketLinkTests() : SocketLinkFixture(listen: false)
{
    [Fact]
    public void Texts_go_both_ways_one_per_line_and_host_lines_reach_the_scene_on_the_link_thread()
    {
        Listen();
        using var host = Host();
        // LocalEndPoint must give the port really bound, because Host connects to it.
        Assert.NotEqual(0, link.LocalEndPoint.Port);
        Assert.Contains($"host link listening on 127.0.0.1:{link.LocalEndPoint.Port}", log.Infos);

        Send("{\"msgID\":2000}");
        Send("{\"msgID\":2007,\"sceneName\":\"gamespace 小\"}");
        Assert.Equal("{\"msgID\":2000}", host.ReadLine());
        Assert.Equal("{\"msgID\":2007,\"sceneName\":\"gamespace 小\"}", host.ReadLine());

        // Split across writes, CR LF and LF endings, a character cut between two writes.
        byte[] lines = Encoding.UTF8.GetBytes("{\"msgID\":1000,\"motionId\":4001}\r\n{\"msgID\":1019,\"name\":\"小\"}\n");
        // 0xE5 is the first of the three UTF-8 bytes of 小, so the second write ends with that byte
        // and the third starts with the other two.
        int cut = Array.IndexOf(lines, (byte)0xE5) + 1;
        host.Write(lines.AsSpan(0, 5));
        // The pauses make it likely that the link reads the pieces separately; TCP may otherwise
        // join them.
        Thread.Sleep(20);
        host.Write(lines.AsSpan(5, cut - 5));
        Thread.Sleep(20);
        host.Write(lines.AsSpan(cut));

        (string first, int thread) = scene.Next();
        Assert.Equal("{\"msgID\":1000,\"motionId\":4001}", first);
        Assert.Equal("{\"msgID\":1019,\"name\":\"小\"}", scene.NextText());
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Texts_sent_with_no_host_are_kept_up_to_the_limit_oldest_dropped_and_written_in_order_on_connect()
    {
        Listen();
        const int Extra = 5;
        // Goes five texts over the limit, so n = 0 to 4 are dropped and n = 5 is the oldest one
        // kept.
        for (int i = 0; i < SocketHostLink.MaxBacklog + Extra; i++)
        {
            Send($"{{\"msgID\":2001,\"n\":{i}}}");
        }

        Assert.Equal(SocketHostLink.MaxBacklog, link.Backlog);
        // Five texts were dropped, yet only one line is logged at this stage; the count follows
        // once a host connects.
        Assert.Single(log.Errors, e => e.Contains("dropping the oldest", StringComparison.Ordinal));

        using var host = Host();
        for (int i = Extra; i < SocketHostLink.MaxBacklog + Extra; i++)
        {
            Assert.Equal($"{{\"msgID\":2001,\"n\":{i}}}", host.ReadLine());
        }

        log.WaitForError($"{Extra} oldest text(s) were dropped");
        // The host can read the last line before the link has updated its count, so this polls.
        Eventually.True(() => link.Backlog == 0, "the backlog to empty");
    }

    [Fact]
    public void A_line_that_is_not_utf8_or_over_32_MiB_is_dropped_and_the_next_line_is_handled()
    {
        Listen();
        using var host = Host();

        // 0xC3 opens a two-byte character but 0x28 cannot continue it, so the line is invalid
        // UTF-8; its LF must still end it.
        host.Write([(byte)'{', 0xC3, 0x28, (byte)'}', (byte)'\n']);

        // Streamed in 1 MiB pieces: the link must drop it while it passes, not hold it all.
        var piece = new byte[1024 * 1024];
        piece.AsSpan().Fill((byte)'x');
        // The pieces add up to exactly MaxLineBytes (32 of 1 MiB) with no LF, so the "x" written
        // after the loop takes the line one byte over.
        for (int i = 0; i < SocketHostLink.MaxLineBytes / piece.Length; i++)
        {
            host.Write(piece);
        }

        host.Write("x\n"u8);
        host.WriteLine("{\"msgID\":1002,\"volume\":0.5}");

        Assert.Equal("{\"msgID\":1002,\"volume\":0.5}", scene.NextText());
        Assert.Contains(log.Errors, e => e.Contains("not UTF-8", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains($"longer than {SocketHostLink.MaxLineBytes} bytes", StringComparison.Ordinal));
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(100));
    }

    /// <summary>
    /// Each case puts 18,000 bytes of three-, four- and two-byte characters (2000 times 3 + 4 + 2)
    /// after a plain run of the given length. The whole text is compared, so one damaged character
    /// fails the test.
    /// </summary>
    [Theory]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(5 * 1024 * 1024 + 1)]
    public void A_long_line_comes_through_exactly_with_characters_cut_anywhere_between_its_pieces(int prefix)
    {
        Listen();
        using var host = Host();

        // The many-byte characters land on every offset around a 64 KiB piece's end.
        string text = "{\"msgID\":1019,\"config\":\"" + new string('c', prefix) + string.Concat(Enumerable.Repeat("小😀é", 2000)) + "\"}";
        host.WriteLine(text);
        // The brace, 70,000 letters and 0xE5 make the 70,002 bytes named in the log, without the
        // LF. 0xE5 needs two more bytes, so the line turns out invalid only at its very end.
        host.Write([(byte)'{', .. Enumerable.Repeat((byte)'x', 70_000), 0xE5, 0x0A]);
        host.WriteLine("{\"msgID\":1008}");

        Assert.Equal(text, scene.NextText());
        Assert.Equal("{\"msgID\":1008}", scene.NextText());
        Assert.Contains(log.Errors, e => e.Contains("a line of 70002 bytes that is not UTF-8 was dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit of 16 bytes leaves out the line ending: 16 characters pass with LF or CR LF, while
    /// 17 are dropped and "next" comes first. Empty lines deliver nothing, and a CR inside a line
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef\n", "0123456789abcdef")]
    [InlineData("0123456789abcdef\r\n", "0123456789abcdef")]
    [InlineData("0123456789abcdefg\nnext\n", "next")]
    [InlineData("0123456789abcdefg\r\nnext\n", "next")]
    [InlineData("\n\r\nnext\n", "next")]
    [InlineData("a\rb\n", "a\rb")]
    public void Lines_are_cut_at_lf_with_a_trailing_cr_removed_and_kept_up_to_the_limit_exactly(string sent, string first)
    {
        // Port 0 lets the system choose a free port, so this link can run beside the fixture's.
        using var small = new SocketHostLink(new IPEndPoint(IPAddress.Loopback, 0), token, maxLineBytes: 16, maxBacklog: 10);
        var probe = new SceneProbe();
        small.Bridge.Call(HostNames.ListenMethod, probe);
        using var host = HostClient.Proven(small.LocalEndPoint, token.Path);

        host.Write(Encoding.UTF8.GetBytes(sent));

        Assert.Equal(first, probe.NextText());
        probe.AssertNothingWithin(TimeSpan.FromMilliseconds(50));
    }

    [Fact]
    public void A_host_that_disconnects_can_connect_again_and_gets_what_was_sent_meanwhile()
    {
        Listen();
        using (var first = Host())
        {
            first.WriteLine("{\"msgID\":1000}");
            Assert.Equal("{\"msgID\":1000}", scene.NextText());
        }

        // A text sent before the link notices could be written to the old connection and lost;
        // after the wait it goes to the backlog.
        Eventually.True(() => !link.IsConnected, "the link to notice the disconnect");
        Send("{\"msgID\":2007,\"sceneName\":\"boot\"}");

        using var second = Host();
        Assert.Equal("{\"msgID\":2007,\"sceneName\":\"boot\"}", second.ReadLine());
        second.WriteLine("{\"msgID\":1008}");
        Assert.Equal("{\"msgID\":1008}", scene.NextText());
    }

    [Fact]
    public void Lines_that_come_before_the_scene_listens_are_held_back_and_delivered_once_it_does()
    {
        using var host = Host();
        host.WriteLine("{\"msgID\":1013,\"path\":\"a\"}");
        host.WriteLine("{\"msgID\":1010}");
        // A finished connect shows only that the system accepted it; IsConnected shows that the
        // link has taken the host.
        Eventually.True(() => link.IsConnected, "the host to be taken");
        // Gives both lines time to arrive while nothing listens, which is the case under test.
        Thread.Sleep(50);

        Listen();

        Assert.Equal("{\"msgID\":1013,\"path\":\"a\"}", scene.NextText());
        Assert.Equal("{\"msgID\":1010}", scene.NextText());
    }

    // Built at run time: a lone surrogate does not survive being stored in an attribute.
    public static TheoryData<string, string> UnframeableTexts => new()
    {
        { "{\"a\":1}\n{\"msgID\":2000}", "line break" },
        { "{\"msgID\":2000}\r", "line break" },
        { "{\"name\":\"" + '\ud800' + "\"}", "lone surrogate" },
    };

    /// <summary>
    /// With discovery enumeration off, the rows are built when the test runs and not serialized
    /// beforehand, which the lone surrogate might not survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnframeableTexts), DisableDiscoveryEnumeration = true)]
    public void A_scene_text_that_would_break_the_framing_is_refused_and_the_next_one_is_sent(string bad, string reason)
    {
        Listen();
        using var host = Host();

        // A line break inside a text would reach the host as two messages, and a lone surrogate
        // has no UTF-8 form.
        Send(bad);
        Send("{\"msgID\":2007}");

        // This is the first line the host gets, so no part of the refused text was written.
        Assert.Equal("{\"msgID\":2007}", host.ReadLine());
        Assert.Contains(log.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_writes_what_is_queued_then_closes_the_connection_and_the_listener()
    {
        Listen();
        using var host = Host();
        // Without this wait, Dispose might find no connection to write the queued texts to.
        Eventually.True(() => link.IsConnected, "the host to be taken");
        IPEndPoint endPoint = link.LocalEndPoint;
        for (int i = 0; i < 50; i++)
        {
            Send($"{{\"msgID\":2008,\"n\":{i}}}");
        }

        link.Dispose();

        // The link is already disposed here, so these lines come from what it wrote before
        // closing.
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal($"{{\"msgID\":2008,\"n\":{i}}}", host.ReadLine());
        }

        Assert.True(host.IsClosedByLink());
        // HostClient connects in its constructor, which throws once nothing listens on the port.
        Assert.Throws<SocketException>(() => new HostClient(endPoint));
    }

    /// <summary>
    /// "localhost" is accepted in any case and gives the IPv4 loopback. An IPv6 address may come
    /// without brackets: "::1:80" is ::1 with port 80. Ports 0 and 65535 are both allowed.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:0", "127.0.0.1", 0)]
    [InlineData("localhost:5000", "127.0.0.1", 5000)]
    [InlineData("LOCALHOST:1", "127.0.0.1", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("::1:80", "::1", 80)]
    public void Loopback_addresses_are_accepted(string text, string address, int port)
    {
        Assert.True(HostLinkAddress.TryParse(text, out IPEndPoint endPoint, out string reason), reason);
        Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), endPoint);
    }

    /// <summary>
    /// Besides public and wildcard addresses, the short form 127.1 and the IPv4-mapped loopback are
    /// refused, so not every spelling of loopback will do. 65536 is one past the highest port.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0:5000", "this machine only")]
    [InlineData("192.168.1.20:5000", "this machine only")]
    [InlineData("[::]:5000", "this machine only")]
    [InlineData("example.com:5000", "this machine only")]
    [InlineData("127.1:5000", "this machine only")]
    [InlineData("[::ffff:127.0.0.1]:5000", "this machine only")]
    [InlineData("127.0.0.1", "not ADDRESS:PORT")]
    [InlineData("127.0.0.1:", "not a port")]
    [InlineData("127.0.0.1:65536", "not a port")]
    [InlineData("127.0.0.1:-1", "not a port")]
    [InlineData("127.0.0.1:http", "not a port")]
    [InlineData("", "needs ADDRESS:PORT")]
    public void Other_addresses_are_refused_with_a_reason(string text, string reason)
    {
        Assert.False(HostLinkAddress.TryParse(text, out _, out string why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
        // The reason must fit on one line.
        Assert.DoesNotContain('\n', why);
    }

    [Fact]
    public void The_link_itself_refuses_to_listen_beyond_loopback()
    {
        // The constructor checks for itself, so a caller that skips HostLinkAddress still cannot
        // bind to every interface.
        Assert.Throws<ArgumentException>(() => new SocketHostLink(new IPEndPoint(IPAddress.Any, 0), token));
        Assert.Throws<ArgumentException>(() => new SocketHostLink(new IPEndPoint(IPAddress.IPv6Any, 0), token));
    }

    // A host as a real one would be: it reads the token from the file the link wrote and shows it first.
    private HostClient Host() => HostClient.Proven(link.LocalEndPoint, token.Path);

    /// <summary>
    /// Makes the probe the receiver of host lines; those that came earlier are then delivered in
    /// order.
    /// </summary>
    private void Listen() => link.Bridge.Call(HostNames.ListenMethod, scene);

    private void Send(string text) => link.Bridge.Call(HostNames.SendMethod, text);
}
