using System.Net;
using Wallmate.Host.Socket;

namespace Wallmate.Host.Tests.Support;

/// <summary>
/// What the socket-link tests each start from: the log captured before the link starts (so its first lines are
/// seen), a fresh token in a folder of the test's own, and a link on a free loopback port, with a scene probe
/// already listening on its bridge unless the test registers it itself. One per test; disposed with it.
/// </summary>
public abstract class SocketLinkFixture : IDisposable
{
    protected readonly LogCapture log = new();
    protected readonly SceneProbe scene = new();
    protected readonly TempFolder data = new();
    protected readonly HostLinkToken token;
    protected readonly SocketHostLink link;

    /// <param name="listen">Whether the scene probe listens on the bridge from the start.</param>
    /// <param name="proofTimeout">How long a host has to prove itself; null: the link's own time.</param>
    protected SocketLinkFixture(bool listen = true, TimeSpan? proofTimeout = null)
    {
        token = HostLinkToken.Create(data.Path);
        var endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        link = proofTimeout is null
            ? new SocketHostLink(endPoint, token)
            : new SocketHostLink(endPoint, token, SocketHostLink.MaxLineBytes, SocketHostLink.MaxBacklog, proofTimeout);
        if (listen)
        {
            link.Bridge.Call(HostNames.ListenMethod, scene);
        }
    }

    /// <summary>What a test holds beside the link (its own connections), let go before the link.</summary>
    protected virtual void BeforeDispose()
    {
    }

    /// <summary>The line that proves a host: the token as it is in its file now.</summary>
    protected string ProofLine() => "{\"token\":\"" + File.ReadAllText(token.Path) + "\"}";

    public void Dispose()
    {
        BeforeDispose();
        link.Dispose();
        log.Dispose();
        data.Dispose();
        GC.SuppressFinalize(this);
    }
}
