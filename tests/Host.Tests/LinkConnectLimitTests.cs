using System.Net;
using System.Net.Sockets;
using Wallmate.Host.Socket;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>
/// The bound on connections that have not shown the token, filled for real: every waiting place taken by a
/// silent connection whose time is far from up.
/// </summary>
// A day's time to show the token: even the last of the full set gets some 20 s, more than the test takes, so
// every close the test sees is the bound's doing, not a deadline's.
public sealed class LinkConnectLimitTests() : SocketLinkFixture(proofTimeout: TimeSpan.FromDays(1))
{
    private readonly List<System.Net.Sockets.Socket> waiting = [];

    protected override void BeforeDispose()
    {
        foreach (System.Net.Sockets.Socket socket in waiting)
        {
            socket.Dispose();
        }
    }

    [Fact]
    public void A_full_waiting_set_turns_newcomers_away_and_cuts_none_of_those_waiting_short()
    {
        for (int i = 0; i < SocketHostLink.MaxUnproven; i++)
        {
            waiting.Add(Silent());
        }

        // The accept loop takes connections in the order they came, so these come after the full set.
        using System.Net.Sockets.Socket first = Silent();
        using System.Net.Sockets.Socket second = Silent();
        Assert.True(ClosedByLink(first), "the first connection past the bound was kept waiting");
        Assert.True(ClosedByLink(second), "the second connection past the bound was kept waiting");
        Assert.Contains(log.Errors, e => e.Contains($"{SocketHostLink.MaxUnproven} connections were already waiting to show the token", StringComparison.Ordinal));

        // Not one of those waiting was closed to make room.
        Assert.Equal(0, waiting.Count(Closed));

        // A place that is given up is a place again: the next newcomer waits in it instead of being turned away.
        waiting[^1].Dispose();
        waiting.RemoveAt(waiting.Count - 1);
        System.Net.Sockets.Socket? taken = null;
        for (int attempt = 0; attempt < 100 && taken is null; attempt++)
        {
            System.Net.Sockets.Socket newcomer = Silent();
            if (ClosedByLink(newcomer, TimeSpan.FromMilliseconds(300)))
            {
                // The link may not have seen the given-up place yet.
                newcomer.Dispose();
                Thread.Sleep(20);
                continue;
            }

            taken = newcomer;
        }

        Assert.NotNull(taken);
        waiting.Add(taken);
        Assert.Equal(0, waiting.Count(Closed));
        Assert.False(link.IsConnected);

        // Readable without a word from the link: closed.
        static bool Closed(System.Net.Sockets.Socket s) => s.Poll(0, SelectMode.SelectRead);
    }

    private System.Net.Sockets.Socket Silent()
    {
        var socket = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(link.LocalEndPoint);
        return socket;
    }

    // The link's close shows as the end of the stream (or a reset) on this side.
    private static bool ClosedByLink(System.Net.Sockets.Socket socket, TimeSpan? within = null)
    {
        if (!socket.Poll(within ?? TimeSpan.FromSeconds(10), SelectMode.SelectRead))
        {
            return false;
        }

        try
        {
            return socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
