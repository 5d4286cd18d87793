using System.Text;
using Tmds.DBus.Protocol;
using Wallmate.Engine.Imaging;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// The program's tray icon: a StatusNotifierItem on the session bus with its menu as a com.canonical.dbusmenu
/// object, registered with the session's StatusNotifierWatcher (the tray host). Where there is no watcher,
/// one line says so and the rest runs; when a watcher comes later (a panel started after the program), the
/// icon registers with it then. The bus connection is the desktop host's shared one. The menu's object is
/// <see cref="TrayMenuExporter"/>'s; this type is the item and tells the tray host when either changed.
/// <para>Threads: bus calls arrive on the connection's threads; the menu's actions reach the window through
/// the program's window thread, everything else through the host, which is safe from any thread.</para>
/// </summary>
public sealed class TrayIcon : IDisposable
{
    public const string WatcherName = "org.kde.StatusNotifierWatcher";
    public const string WatcherPath = "/StatusNotifierWatcher";
    public const string ItemPath = "/StatusNotifierItem";
    public const string MenuPath = "/MenuBar";
    public const string ItemInterface = "org.kde.StatusNotifierItem";
    public const string MenuInterface = "com.canonical.dbusmenu";

    private readonly EmbeddedHost host;
    private readonly TrayMenu menu;
    private readonly TrayMenuExporter exporter;
    private readonly Image? icon;
    private readonly string serviceName = $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1";
    private DBusConnection? connection;
    private IDisposable? watch;
    private readonly Lock published = new();
    private int registered;
    private ITimer? look;

    // What the tray host was last told, under the lock: the entries, and whether the icon asks for attention.
    private List<TrayMenuItem> shownItems = [];
    private bool shownAttention;

    public TrayIcon(EmbeddedHost host, TrayMenu menu, Image? icon)
    {
        this.host = host;
        this.menu = menu;
        this.icon = icon;
        exporter = new TrayMenuExporter(menu);
    }

    /// <summary>The item's bus name, as it was given to the watcher.</summary>
    public string ServiceName => serviceName;

    /// <summary>Whether a watcher has taken the item.</summary>
    public bool IsRegistered => Volatile.Read(ref registered) == 1;

    /// <summary>Puts the icon on the session bus and registers it; never throws for a missing bus or tray host.</summary>
    public async Task StartAsync(DesktopBuses buses)
    {
        ArgumentNullException.ThrowIfNull(buses);
        DBusConnection? bus = await buses.ConnectAsync(DesktopBus.Session, "the tray icon").ConfigureAwait(false);
        if (bus is null)
        {
            return;
        }

        connection = bus;
        try
        {
            bus.AddMethodHandlers([new TrayBus.Handler(ItemPath, HandleItemAsync), new TrayBus.Handler(MenuPath, exporter.HandleAsync)]);
            await bus.RequestNameAsync(serviceName).ConfigureAwait(false);
            watch = await bus.WatchSignalAsync(
                "org.freedesktop.DBus",
                "/org/freedesktop/DBus",
                "org.freedesktop.DBus",
                "NameOwnerChanged",
                static (Message m, object? _) =>
                {
                    Reader r = m.GetBodyReader();
                    return (Name: r.ReadString(), Old: r.ReadString(), New: r.ReadString());
                },
                (Notification<(string Name, string Old, string New)> change) =>
                {
                    if (change.HasValue && change.Value.Name == WatcherName && change.Value.New.Length > 0)
                    {
                        _ = RegisterAsync(announceMissing: false);
                    }
                },
                ObserverFlags.None,
                false,
                null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusMessageException or DBusConnectionException or InvalidOperationException or IOException)
        {
            Log.Info($"tray: the icon cannot be put on the session bus ({e.Message}); running without it");
            return;
        }

        lock (published)
        {
            shownItems = [.. menu.Items()];
            shownAttention = menu.NeedsAttention;
        }

        host.StateChanged += Refresh;
        menu.Changed += Refresh;

        // The window can be minimised or shown by the window manager, which tells nobody: a look now and then keeps the label true.
        look = TimeProvider.System.CreateTimer(static s => ((TrayIcon)s!).Refresh(), this, LookPeriod, LookPeriod);
        await RegisterAsync(announceMissing: true).ConfigureAwait(false);
    }

    /// <summary>How often the menu is compared with what the tray host was told, besides on every change the program knows of.</summary>
    public static readonly TimeSpan LookPeriod = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Tells the tray host what changed since it was last told: a new layout revision (LayoutUpdated) when an entry
    /// changed, a new status (NewStatus) when the icon began or stopped asking for attention. Safe from any thread.
    /// </summary>
    public void Refresh()
    {
        DBusConnection? bus = connection;
        if (bus is null)
        {
            return;
        }

        List<TrayMenuItem> items = [.. menu.Items()];
        bool attention = menu.NeedsAttention;
        bool layoutChanged;
        bool statusChanged;
        lock (published)
        {
            layoutChanged = !items.SequenceEqual(shownItems);
            statusChanged = attention != shownAttention;
            shownItems = items;
            shownAttention = attention;

            // Sent under the lock, so two changes reach the tray host in the order of their revisions.
            if (layoutChanged)
            {
                exporter.AnnounceLayout(bus);
            }

            if (statusChanged)
            {
                using MessageWriter writer = bus.GetMessageWriter();
                writer.WriteSignalHeader(null, ItemPath, ItemInterface, "NewStatus", "s");
                writer.WriteString(Status(attention));
                bus.TrySendMessage(writer.CreateMessage());
            }

            if (layoutChanged)
            {
                // The title follows the language, which changes with the menu's labels.
                using MessageWriter writer = bus.GetMessageWriter();
                writer.WriteSignalHeader(null, ItemPath, ItemInterface, "NewTitle", null);
                bus.TrySendMessage(writer.CreateMessage());
            }
        }
    }

    public void Dispose()
    {
        host.StateChanged -= Refresh;
        menu.Changed -= Refresh;
        look?.Dispose();
        watch?.Dispose();
    }

    private static string Status(bool attention) => attention ? "NeedsAttention" : "Active";

    private async Task RegisterAsync(bool announceMissing)
    {
        DBusConnection? bus = connection;
        if (bus is null)
        {
            return;
        }

        try
        {
            MessageBuffer call;
            using (MessageWriter writer = bus.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(WatcherName, WatcherPath, WatcherName, "RegisterStatusNotifierItem", "s");
                writer.WriteString(serviceName);
                call = writer.CreateMessage();
            }

            await bus.CallMethodAsync(call).ConfigureAwait(false);
            Volatile.Write(ref registered, 1);
            Log.Info($"tray: icon registered as {serviceName}");
        }
        catch (DBusErrorReplyException e)
        {
            if (announceMissing)
            {
                Log.Info($"tray: no tray host on the session bus (no StatusNotifierWatcher: {e.ErrorName}); running without a tray icon");
            }
        }
        catch (Exception e) when (e is DBusMessageException or DBusConnectionException or InvalidOperationException or IOException)
        {
            Log.Info($"tray: the icon could not be registered ({e.Message}); running without a tray icon");
        }
    }

    private ValueTask HandleItemAsync(MethodContext context)
    {
        Message request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([Introspection], []);
            return ValueTask.CompletedTask;
        }

        if (request.InterfaceAsString == TrayBus.PropertiesInterface)
        {
            return TrayBus.Properties(context, ItemInterface, WriteProperty, PropertyNames);
        }

        if (request.InterfaceAsString != ItemInterface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        switch (request.MemberAsString)
        {
            case "Activate":
                menu.Activate();
                break;
            case "SecondaryActivate":
                menu.Click(TrayMenu.ShowWindow);
                break;
            case "ContextMenu" or "Scroll" or "ProvideXdgActivationToken":
                break;
            default:
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
        }

        TrayBus.ReplyEmpty(context);
        return ValueTask.CompletedTask;
    }

    private static readonly string[] PropertyNames = ["Category", "Id", "Title", "Status", "WindowId", "IconName", "IconPixmap", "OverlayIconName", "AttentionIconName", "ToolTip", "ItemIsMenu", "Menu"];

    private bool WriteProperty(ref MessageWriter writer, string name)
    {
        switch (name)
        {
            case "Category":
                writer.WriteVariantString("ApplicationStatus");
                return true;
            case "Id":
                writer.WriteVariantString("wallmate");
                return true;
            case "Title":
                writer.WriteVariantString(host.Texts["Tray.Title"]);
                return true;
            case "Status":
                writer.WriteVariantString(Status(menu.NeedsAttention));
                return true;
            case "WindowId":
                writer.WriteVariantInt32(0);
                return true;
            case "IconName":
                writer.WriteVariantString("wallmate");
                return true;
            case "OverlayIconName" or "AttentionIconName":
                writer.WriteVariantString(string.Empty);
                return true;
            case "IconPixmap":
                writer.WriteSignature("a(iiay)");
                WritePixmaps(ref writer);
                return true;
            case "ToolTip":
                writer.WriteSignature("(sa(iiay)ss)");
                writer.WriteStructureStart();
                writer.WriteString("wallmate");
                WritePixmaps(ref writer);
                writer.WriteString(host.Texts["Tray.Title"]);
                writer.WriteString(string.Empty);
                return true;
            case "ItemIsMenu":
                writer.WriteVariantBool(false);
                return true;
            case "Menu":
                writer.WriteVariantObjectPath(MenuPath);
                return true;
            default:
                return false;
        }
    }

    // The picture in the icon's sizes as the item format wants it: ARGB, 8 bits each, in network byte order.
    private void WritePixmaps(ref MessageWriter writer)
    {
        ArrayStart pixmaps = writer.WriteArrayStart(DBusType.Struct);
        if (icon is { } picture)
        {
            writer.WriteStructureStart();
            writer.WriteInt32(picture.Width);
            writer.WriteInt32(picture.Height);
            byte[] argb = new byte[picture.Width * picture.Height * 4];
            byte[] rgba = picture.Pixels;
            for (int i = 0; i < argb.Length; i += 4)
            {
                argb[i] = rgba[i + 3];
                argb[i + 1] = rgba[i];
                argb[i + 2] = rgba[i + 1];
                argb[i + 3] = rgba[i + 2];
            }

            writer.WriteArray(argb);
        }

        writer.WriteArrayEnd(pixmaps);
    }

    private const string IntrospectionXml = """
        <interface name="org.kde.StatusNotifierItem">
          <method name="Activate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="SecondaryActivate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="ContextMenu"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="Scroll"><arg name="delta" type="i" direction="in"/><arg name="orientation" type="s" direction="in"/></method>
          <signal name="NewTitle"/>
          <signal name="NewIcon"/>
          <signal name="NewToolTip"/>
          <signal name="NewStatus"><arg name="status" type="s"/></signal>
          <property name="Category" type="s" access="read"/>
          <property name="Id" type="s" access="read"/>
          <property name="Title" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="WindowId" type="i" access="read"/>
          <property name="IconName" type="s" access="read"/>
          <property name="IconPixmap" type="a(iiay)" access="read"/>
          <property name="OverlayIconName" type="s" access="read"/>
          <property name="AttentionIconName" type="s" access="read"/>
          <property name="ToolTip" type="(sa(iiay)ss)" access="read"/>
          <property name="ItemIsMenu" type="b" access="read"/>
          <property name="Menu" type="o" access="read"/>
        </interface>
        """;

    private static readonly ReadOnlyMemory<byte> Introspection = Encoding.UTF8.GetBytes(IntrospectionXml);
}
