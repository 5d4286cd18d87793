using System.Globalization;
using System.Net;

namespace Wallmate.Host.Socket;

/// <summary>
/// The address the socket link listens on: "127.0.0.1:PORT", "[::1]:PORT" (or "::1:PORT") or
/// "localhost:PORT". Nothing else is accepted, so the link can never be reached from another machine;
/// "localhost" is taken as 127.0.0.1 without asking a resolver. Port 0 lets the system pick a free port.
/// </summary>
public static class HostLinkAddress
{
    /// <summary>Parses an address; on failure gives a one-line reason.</summary>
    public static bool TryParse(string? text, out IPEndPoint endPoint, out string reason)
    {
        endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        reason = string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            reason = "the host link needs ADDRESS:PORT";
            return false;
        }

        int colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            reason = $"'{text}' is not ADDRESS:PORT";
            return false;
        }

        string host = text[..colon];
        string portText = text[(colon + 1)..];
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > IPEndPoint.MaxPort)
        {
            reason = $"'{portText}' is not a port from 0 to {IPEndPoint.MaxPort}";
            return false;
        }

        IPAddress? address = Loopback(host);
        if (address is null)
        {
            reason = $"the host link listens on this machine only (127.0.0.1, ::1 or localhost), not on '{host}'";
            return false;
        }

        endPoint = new IPEndPoint(address, port);
        return true;
    }

    private static IPAddress? Loopback(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        // Only the two loopback addresses themselves: other spellings that the parser would also read
        // ("127.1", a bare number) are refused along with every non-loopback address.
        return host switch
        {
            "127.0.0.1" => IPAddress.Loopback,
            "::1" => IPAddress.IPv6Loopback,
            _ => null,
        };
    }
}
