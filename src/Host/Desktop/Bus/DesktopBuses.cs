using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>
/// The one owner of the desktop host's D-Bus connections: at most one connection per bus, opened on the first
/// request and shared by every feature that asks for it. A bus that cannot be reached is not an error: the
/// feature that asked logs one line, goes without it, and the rest of the program runs on.
/// <para>Lifecycle: construct once in the desktop host, ask with <see cref="ConnectAsync"/> from any thread,
/// dispose when the program stops (which closes both connections; watches on them end).</para>
/// </summary>
public sealed class DesktopBuses : IDisposable
{
    private readonly Lock gate = new();
    private readonly string? systemAddress;
    private readonly string? sessionAddress;
    private Task<DBusConnection?>? system;
    private Task<DBusConnection?>? session;
    private bool disposed;

    /// <summary>The buses the environment names (DBUS_SYSTEM_BUS_ADDRESS or the standard system socket; DBUS_SESSION_BUS_ADDRESS).</summary>
    public DesktopBuses()
        : this(DBusAddress.System, DBusAddress.Session)
    {
    }

    /// <summary>Buses at the given addresses; null or empty means that bus is missing.</summary>
    public DesktopBuses(string? systemAddress, string? sessionAddress)
    {
        this.systemAddress = systemAddress;
        this.sessionAddress = sessionAddress;
    }

    /// <summary>
    /// The connection to <paramref name="bus"/>, connecting on the first call; null when the bus cannot be reached
    /// (or this owner is disposed), after one log line naming <paramref name="feature"/> as off. Never throws for a
    /// missing bus.
    /// </summary>
    public async Task<DBusConnection?> ConnectAsync(DesktopBus bus, string feature)
    {
        ArgumentException.ThrowIfNullOrEmpty(feature);
        Task<DBusConnection?> connecting;
        lock (gate)
        {
            if (disposed)
            {
                return null;
            }

            ref Task<DBusConnection?>? slot = ref bus == DesktopBus.System ? ref system : ref session;
            slot ??= OpenAsync(bus, bus == DesktopBus.System ? systemAddress : sessionAddress);
            connecting = slot;
        }

        DBusConnection? connection = await connecting.ConfigureAwait(false);
        if (connection is null)
        {
            Log.Info($"D-Bus: {feature} is off: no {Name(bus)} bus");
        }

        return connection;
    }

    public void Dispose()
    {
        Task<DBusConnection?>?[] open;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            open = [system, session];
        }

        foreach (Task<DBusConnection?>? connecting in open)
        {
            if (connecting is { IsCompletedSuccessfully: true })
            {
                connecting.GetAwaiter().GetResult()?.Dispose();
            }
            else
            {
                connecting?.ContinueWith(t => t.GetAwaiter().GetResult()?.Dispose(), TaskScheduler.Default);
            }
        }
    }

    /// <summary>The socket file of an address that names only one, a plain unescaped path, when that file does not exist; else null.</summary>
    internal static string? MissingSocket(string address)
    {
        const string Prefix = "unix:path=";
        if (!address.StartsWith(Prefix, StringComparison.Ordinal) || address.AsSpan(Prefix.Length).IndexOfAny(",;%") >= 0)
        {
            return null;
        }

        string path = address[Prefix.Length..];
        return path.Length > 0 && path[0] == '/' && !Path.Exists(path) ? path : null;
    }

    private static string Name(DesktopBus bus) => bus == DesktopBus.System ? "system" : "session";

    private static async Task<DBusConnection?> OpenAsync(DesktopBus bus, string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info($"D-Bus: no address for the {Name(bus)} bus");
            return null;
        }

        // A bus at a socket that is not there (no system bus in a container, say) is told without a connection
        // attempt, whose failure costs the library a stack trace read with its source lines at start.
        if (MissingSocket(address) is { } missing)
        {
            Log.Info($"D-Bus: the {Name(bus)} bus cannot be reached (no socket at {missing})");
            return null;
        }

        var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            Log.Info($"D-Bus: connected to the {Name(bus)} bus as {connection.UniqueName}");
            return connection;
        }
        catch (Exception e) when (e is DBusConnectionException or IOException or System.Net.Sockets.SocketException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            connection.Dispose();
            Log.Info($"D-Bus: the {Name(bus)} bus cannot be reached ({e.Message})");
            return null;
        }
    }
}
