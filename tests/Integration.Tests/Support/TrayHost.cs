using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Wallmate.Integration.Tests.Support;

/// <summary>
/// A private session bus (a dbus-daemon of the test's own) with a small StatusNotifierWatcher on it, as a
/// desktop's panel would have: it records the items that register and talks to them as a tray host does.
/// </summary>
internal sealed class TrayHost : IDisposable
{
    private readonly Process daemon;
    private readonly DBusConnection connection;
    private readonly System.Collections.Concurrent.BlockingCollection<(string Sender, string Service)> registrations = [];
    private readonly System.Collections.Concurrent.BlockingCollection<(string Sender, string Signal, string Value)> signals = [];
    private IDisposable? layoutWatch;
    private IDisposable? statusWatch;

    private TrayHost(Process daemon, string address, DBusConnection connection)
    {
        this.daemon = daemon;
        Address = address;
        this.connection = connection;
    }

    public string Address { get; }

    /// <summary>Starts the bus and the watcher; null with the reason when dbus-daemon is not installed.</summary>
    public static TrayHost? TryStart(out string reason, bool withWatcher = true)
    {
        Process? process;
        try
        {
            // With --nofork the daemon stays the process started here, so Dispose can kill it.
            // --print-address writes the address to standard output, where the read below waits
            // for it.
            process = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = "dbus-daemon is not installed (" + e.Message + ")";
            return null;
        }

        // ReadLine gives null if the daemon exits without printing, which ends up in the same
        // branch as an empty line.
        string? address = process?.StandardOutput.ReadLine()?.Trim();
        if (process is null || string.IsNullOrEmpty(address))
        {
            process?.Kill();
            reason = "dbus-daemon printed no address";
            return null;
        }

        var connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        var host = new TrayHost(process, address, connection);
        if (withWatcher)
        {
            // The handler goes in before the name is claimed: a program may call the watcher the
            // moment the name appears, and the call must find an object to answer it.
            connection.AddMethodHandler(new Watcher(host));
            connection.RequestNameAsync("org.kde.StatusNotifierWatcher").GetAwaiter().GetResult();
        }

        reason = string.Empty;
        return host;
    }

    /// <summary>
    /// From now on keeps the menus' LayoutUpdated signals (the revision, as text) and the items' NewStatus signals
    /// (the status), from whoever sends them, as a tray host that caches the menu listens for them.
    /// </summary>
    public async Task WatchChangesAsync()
    {
        layoutWatch = await connection.WatchSignalAsync(null, "/MenuBar", "com.canonical.dbusmenu", "LayoutUpdated",
            static (Message m, object? _) => (m.SenderAsString ?? string.Empty, m.GetBodyReader().ReadUInt32().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (Notification<(string Sender, string Revision)> n) =>
            {
                if (n.HasValue)
                {
                    signals.Add((n.Value.Sender, "LayoutUpdated", n.Value.Revision));
                }
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
        statusWatch = await connection.WatchSignalAsync(null, "/StatusNotifierItem", "org.kde.StatusNotifierItem", "NewStatus",
            static (Message m, object? _) => (m.SenderAsString ?? string.Empty, m.GetBodyReader().ReadString()),
            (Notification<(string Sender, string Status)> n) =>
            {
                if (n.HasValue)
                {
                    signals.Add((n.Value.Sender, "NewStatus", n.Value.Status));
                }
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    /// <summary>
    /// The next kept signal named <paramref name="signal"/>, the others before it passed over; its value. Waited for
    /// off the test's own context, which the bus connection hands its signals to.
    /// </summary>
    public Task<string> NextSignalAsync(string signal, TimeSpan wait) => Task.Run(() => NextSignal(signal, wait));

    private string NextSignal(string signal, TimeSpan wait)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (signals.TryTake(out var item, wait - watch.Elapsed > TimeSpan.Zero ? wait - watch.Elapsed : TimeSpan.Zero))
        {
            if (item.Signal == signal)
            {
                return item.Value;
            }
        }

        throw new TimeoutException("no " + signal + " signal came");
    }

    /// <summary>The menu's revision as GetLayout answers it now.</summary>
    public async Task<uint> RevisionAsync(string service)
    {
        MessageBuffer call;
        using (MessageWriter writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(service, "/MenuBar", "com.canonical.dbusmenu", "GetLayout", "iias");
            writer.WriteInt32(0);
            writer.WriteInt32(-1);
            writer.WriteArray(Array.Empty<string>());
            call = writer.CreateMessage();
        }

        return await connection.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
    }

    /// <summary>The next item that registered: its sender and the service name it gave.</summary>
    public (string Sender, string Service) NextRegistration(TimeSpan wait) =>
        registrations.TryTake(out var item, wait) ? item : throw new TimeoutException("no item registered with the watcher");

    /// <summary>The menu's entries as a tray host reads them: (id, label or "-" for a separator, toggle state or null).</summary>
    public async Task<List<(int Id, string Label, int? Toggle, bool Enabled)>> MenuAsync(string service)
    {
        MessageBuffer call;
        using (MessageWriter writer = connection.GetMessageWriter())
        {
            // The arguments are parent 0 (the menu's root), depth -1 (no limit) and an empty list
            // of property names, which asks for all properties.
            writer.WriteMethodCallHeader(service, "/MenuBar", "com.canonical.dbusmenu", "GetLayout", "iias");
            writer.WriteInt32(0);
            writer.WriteInt32(-1);
            writer.WriteArray(Array.Empty<string>());
            call = writer.CreateMessage();
        }

        return await connection.CallMethodAsync(call, static (Message m, object? _) =>
        {
            Reader r = m.GetBodyReader();
            // The reply is a revision number followed by the root entry: its id, its properties
            // and an array of children. The first parts are read only to move the reader on to the
            // children.
            r.ReadUInt32();
            r.AlignStruct();
            r.ReadInt32();
            r.ReadDictionaryOfStringToVariantValue();
            var items = new List<(int, string, int?, bool)>();
            ArrayEnd end = r.ReadArrayStart(DBusType.Variant);
            while (r.HasNext(end))
            {
                // A child is a struct of id, properties and its own children. The last part is not
                // read, so entries of a submenu do not appear in the list.
                VariantValue child = r.ReadVariantValue();
                int id = child.GetItem(0).GetInt32();
                Dictionary<string, VariantValue> props = child.GetItem(1).GetDictionary<string, VariantValue>();
                // An entry that is neither a separator nor labelled throws here, which fails the
                // calling test.
                string label = props.TryGetValue("type", out VariantValue type) && type.GetString() == "separator" ? "-" : props["label"].GetString();
                int? toggle = props.TryGetValue("toggle-state", out VariantValue state) ? state.GetInt32() : null;
                // The menu protocol leaves out properties at their default, so a missing "enabled"
                // means true. An entry 7 with label "Mute" and toggle-state 0 becomes (7, "Mute",
                // 0, true).
                bool enabled = !props.TryGetValue("enabled", out VariantValue on) || on.GetBool();
                items.Add((id, label, toggle, enabled));
            }

            return items;
        }).ConfigureAwait(false);
    }

    /// <summary>A click on a menu entry, as a tray host sends it.</summary>
    public async Task ClickAsync(string service, int id)
    {
        MessageBuffer call;
        using (MessageWriter writer = connection.GetMessageWriter())
        {
            // The signature stands for the entry id, the event name, a variant of event data and a
            // timestamp; the last two are sent as 0.
            writer.WriteMethodCallHeader(service, "/MenuBar", "com.canonical.dbusmenu", "Event", "isvu");
            writer.WriteInt32(id);
            writer.WriteString("clicked");
            writer.WriteVariantInt32(0);
            writer.WriteUInt32(0);
            call = writer.CreateMessage();
        }

        // Waits for the program's reply, so the click has been answered by the time the caller
        // goes on.
        await connection.CallMethodAsync(call).ConfigureAwait(false);
    }

    /// <summary>A property of the item (a string one).</summary>
    public async Task<string> ItemPropertyAsync(string service, string name)
    {
        MessageBuffer call;
        using (MessageWriter writer = connection.GetMessageWriter())
        {
            // Reads go through the standard Properties interface, whose Get takes the interface
            // name first and the property name second.
            writer.WriteMethodCallHeader(service, "/StatusNotifierItem", "org.freedesktop.DBus.Properties", "Get", "ss");
            writer.WriteString("org.kde.StatusNotifierItem");
            writer.WriteString(name);
            call = writer.CreateMessage();
        }

        return await connection.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetString()).ConfigureAwait(false);
    }

    public void Dispose()
    {
        layoutWatch?.Dispose();
        statusWatch?.Dispose();
        connection.Dispose();
        try
        {
            daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        daemon.Dispose();
        registrations.Dispose();
        signals.Dispose();
    }

    private sealed class Watcher(TrayHost host) : IPathMethodHandler
    {
        public string Path => "/StatusNotifierWatcher";

        /// <summary>
        /// Calls to paths below the watcher's own are not routed here.
        /// </summary>
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString == "RegisterStatusNotifierItem")
            {
                string service = context.Request.GetBodyReader().ReadString();
                // Queued before the reply is sent, so once the program's registration call returns
                // the item is already there for the test.
                host.registrations.Add((context.Request.SenderAsString ?? string.Empty, service));
                using MessageWriter writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
            }
            else
            {
                context.ReplyUnknownMethodError();
            }

            return ValueTask.CompletedTask;
        }
    }
}
