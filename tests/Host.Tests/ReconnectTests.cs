/*
 * Checks how a SocketHostLink passes from one host connection to the next: after a close, while
 * the old host is still live, and while it has stopped reading. The fixture supplies the link,
 * token, scene probe and log. Texts carry a number, so one that reaches the wrong host, or arrives
 * out of order, shows up.
 */
using System.Text;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class ReconnectTests : SocketLinkFixture
{
    [Fact]
    public void Fifty_hosts_that_close_and_reconnect_at_once_each_get_their_own_reply()
    {
        for (int i = 0; i < 50; i++)
        {
            // Disposed at the end of each round, so the next connection follows the close
            // immediately.
            using var host = new HostClient(link.LocalEndPoint);

            // The token and the first message in one write, straight after the previous host closed.
            host.Write(Encoding.UTF8.GetBytes(ProofLine() + "\n{\"msgID\":1019,\"config\":\"" + i + "\"}\n"));
            Assert.Equal("{\"msgID\":1019,\"config\":\"" + i + "\"}", scene.NextText());
            link.Bridge.Call(HostNames.SendMethod, "{\"config\":\"" + i + "\",\"msgID\":2008}");
            Assert.Equal("{\"config\":\"" + i + "\",\"msgID\":2008}", host.ReadLine());
        }

        Assert.DoesNotContain(log.Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_proven_connection_replaces_a_live_one_which_is_closed_with_one_line_and_gets_nothing_more()
    {
        using HostClient first = HostClient.Proven(link.LocalEndPoint, token.Path);
        first.WriteLine("{\"msgID\":1000,\"from\":1}");
        Assert.Equal("{\"msgID\":1000,\"from\":1}", scene.NextText());

        using HostClient second = HostClient.Proven(link.LocalEndPoint, token.Path);
        second.WriteLine("{\"msgID\":1000,\"from\":2}");
        Assert.Equal("{\"msgID\":1000,\"from\":2}", scene.NextText());
        Assert.True(first.IsClosedByLink());
        Assert.Single(log.Infos, m => m.Contains("replaced the one from", StringComparison.Ordinal));

        link.Bridge.Call(HostNames.SendMethod, "{\"msgID\":2007}");
        Assert.Equal("{\"msgID\":2007}", second.ReadLine());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Texts_queued_for_a_host_that_is_stuck_go_to_the_host_that_replaces_it()
    {
        // A host that stopped reading: the link's writes to it stall once the socket buffers are full.
        using HostClient stuck = HostClient.Proven(link.LocalEndPoint, token.Path);
        // Without this wait the texts could queue up before the link has any host, and no write
        // would stall.
        Eventually.True(() => link.IsConnected, "the first host to be taken");
        // About 1 MiB each, so twenty come to some 20 MiB, meant to exceed what the socket buffers
        // hold.
        string big = "{\"msgID\":2001,\"pad\":\"" + new string('p', 1 << 20) + "\"}";
        for (int i = 0; i < 20; i++)
        {
            link.Bridge.Call(HostNames.SendMethod, big);
        }

        for (int i = 0; i < 5; i++)
        {
            link.Bridge.Call(HostNames.SendMethod, $"{{\"msgID\":2008,\"n\":{i}}}");
        }

        // More than five waiting means that a big text is still queued ahead of the five small
        // ones, so none of those has gone to the stuck host.
        Eventually.True(() => link.Backlog > 5, "the writer to stall on the stuck host");

        using HostClient fresh = HostClient.Proven(link.LocalEndPoint, token.Path);
        string? line;
        // How many big texts are left depends on the buffers, so they are skipped until the first
        // different line.
        do
        {
            line = fresh.ReadLine();
        }
        while (line == big);

        for (int i = 0; i < 5; i++)
        {
            Assert.Equal($"{{\"msgID\":2008,\"n\":{i}}}", line);
            // The loop above has already read n = 0. After n = 4 nothing more is due, so another
            // read would wait in vain.
            line = i < 4 ? fresh.ReadLine() : null;
        }
    }
}
