using System.Globalization;
using System.Net.Sockets;
using NetSocket = System.Net.Sockets.Socket;

namespace Wallmate.Host.Desktop;

/// <summary>Who this process and a local socket's peer run as (Linux).</summary>
internal static class UserIds
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>This process's effective user id, from /proc/self/status; null where that cannot be read.</summary>
    public static uint? Own()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("Uid:", StringComparison.Ordinal))
                {
                    string[] ids = line[4..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    return ids.Length >= 2 && uint.TryParse(ids[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint uid) ? uid : null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    /// <summary>The user id of the process at the other end of a connected Unix-domain socket (SO_PEERCRED); null where the system does not say.</summary>
    public static uint? Peer(NetSocket socket)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            int length = socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials);
            return length >= 8 ? BitConverter.ToUInt32(credentials[4..8]) : null;
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException)
        {
            return null;
        }
    }
}
