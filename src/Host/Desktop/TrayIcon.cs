/*
 * Answers D-Bus calls at two object paths, one for the icon and one for its menu, and sends
 * signals when the menu's state changes. StartAsync sets this up in a fixed order: handlers, bus
 * name, watch on the tray host's name, a first snapshot, the change events and timer, then
 * registration. Refresh compares the live menu with the snapshot and signals the differences; the
 * tray host then calls back into HandleItemAsync or HandleMenuAsync, which read the live menu and
 * not the snapshot. Property calls on either object go through Properties, which gets a writer and
 * a name list for its interface. The published lock covers the snapshot, the revision's increments
 * and the sending of signals.
 */
using System.Text;
using Tmds.DBus.Protocol;
using Wallmate.Engine.Imaging;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// The program's tray icon: a StatusNotifierItem on the session bus with its menu as a com.canonical.dbusmenu
/// object, registered with the session's StatusNotifierWatcher (the tray host). Where there is no watcher,
/// one line says so and the rest runs; when a watcher comes later (a panel started after the program), the
/// icon registers with it then. The bus connection is the desktop host's shared one.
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
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    private readonly EmbeddedHost host;
    private readonly TrayMenu menu;
    /// <summary>
    /// Null leaves the pixmap arrays empty, and the tray host then has only the IconName to find a
    /// picture by.
    /// </summary>
    private readonly Image? icon;
    /// <summary>
    /// The process id keeps two running programs apart on the bus: process 4321 asks for
    /// org.kde.StatusNotifierItem-4321-1. The last part is fixed, so the name allows for one icon
    /// in a process.
    /// </summary>
    private readonly string serviceName = $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1";
    /// <summary>
    /// Null until StartAsync has got a bus; Refresh and RegisterAsync return at once while it is.
    /// Dispose leaves it open, because other users share it.
    /// </summary>
    private DBusConnection? connection;
    private IDisposable? watch;
    /// <summary>
    /// Guards shownItems and shownAttention, and is held while Refresh sends, because Refresh can
    /// run on several threads at once.
    /// </summary>
    private readonly Lock published = new();
    /// <summary>
    /// Goes up by one under the lock when the entries differ from the last snapshot. GetLayout
    /// reads it without the lock, hence the Volatile and Interlocked access.
    /// </summary>
    private uint revision = 1;
    /// <summary>
    /// An int used as a flag, 0 or 1, written after the watcher's reply and read from any thread
    /// through IsRegistered. It stays 1 once a registration has succeeded.
    /// </summary>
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
        // Without a bus nothing has been subscribed and no timer runs, so the rest of the program
        // goes on as if there were no icon.
        if (bus is null)
        {
            return;
        }

        connection = bus;
        try
        {
            // The handlers go in before the name is requested, so that a peer that finds the name
            // on the bus can already get answers at both paths.
            bus.AddMethodHandlers([new Handler(ItemPath, HandleItemAsync), new Handler(MenuPath, HandleMenuAsync)]);
            await bus.RequestNameAsync(serviceName).ConfigureAwait(false);
            // The watch starts before the first registration attempt. A watcher that appears
            // between the two is then noticed by one or the other, at worst by both, and both
            // register the same name.
            watch = await bus.WatchSignalAsync(
                "org.freedesktop.DBus",
                "/org/freedesktop/DBus",
                "org.freedesktop.DBus",
                "NameOwnerChanged",
                static (Message m, object? _) =>
                {
                    // The signal's body is three strings: the name, its old owner and its new
                    // owner. Tuple elements are evaluated from left to right, so their order here
                    // must stay the order on the wire.
                    Reader r = m.GetBodyReader();
                    return (Name: r.ReadString(), Old: r.ReadString(), New: r.ReadString());
                },
                (Notification<(string Name, string Old, string New)> change) =>
                {
                    // An empty new owner means that the name was given up. Old "" and New ":1.42"
                    // leads to a registration, while Old ":1.42" and New "" does not. A panel that
                    // restarts passes through both, and the second change registers the icon
                    // again.
                    if (change.HasValue && change.Value.Name == WatcherName && change.Value.New.Length > 0)
                    {
                        // Not awaited, as this callback is synchronous; RegisterAsync catches and
                        // logs the expected bus failures itself.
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

        // The first snapshot is taken before Refresh is hooked up. Without it the first Refresh
        // would compare the menu with an empty list and send a layout change that never happened.
        lock (published)
        {
            shownItems = [.. menu.Items()];
            shownAttention = menu.NeedsAttention;
        }

        // Both events and the timer lead to the same Refresh, which sends nothing when nothing
        // differs, so a surplus call costs only a comparison.
        host.StateChanged += Refresh;
        menu.Changed += Refresh;

        // The window can be minimised or shown by the window manager, which tells nobody: a look now and then keeps the label true.
        look = TimeProvider.System.CreateTimer(static s => ((TrayIcon)s!).Refresh(), this, LookPeriod, LookPeriod);
        // Registration comes last because the tray host may ask for properties and the layout as
        // soon as it knows the name. Only this attempt reports a missing watcher; the later ones
        // start because a watcher has just appeared.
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

        // Copied into a new list, since it is kept as the next snapshot and must not change along
        // with a list the menu may hold.
        List<TrayMenuItem> items = [.. menu.Items()];
        bool attention = menu.NeedsAttention;
        uint now;
        bool layoutChanged;
        bool statusChanged;
        lock (published)
        {
            // Entries are compared position by position with TrayMenuItem's own equality, so that
            // type decides what counts as a changed entry. A different number of entries counts as
            // a change too.
            layoutChanged = !items.SequenceEqual(shownItems);
            statusChanged = attention != shownAttention;
            shownItems = items;
            shownAttention = attention;
            // With revision 1 and one changed entry, this gives 2, the signal carries 2 and the
            // next GetLayout answers with 2. A change of attention alone leaves the revision at 1.
            now = layoutChanged ? Interlocked.Increment(ref revision) : revision;

            // Sent under the lock, so two changes reach the tray host in the order of their revisions.
            if (layoutChanged)
            {
                using MessageWriter writer = bus.GetMessageWriter();
                // A null destination makes the signal a broadcast, so no particular tray host has
                // to be known here.
                writer.WriteSignalHeader(null, MenuPath, MenuInterface, "LayoutUpdated", "ui");
                writer.WriteUInt32(now);
                // The id of the node whose children changed. 0 is the root, so the tray host is
                // told to fetch the whole menu again and not a single branch.
                writer.WriteInt32(0);
                bus.TrySendMessage(writer.CreateMessage());
            }

            // Independent of the layout: when only the attention changes, NewStatus goes out
            // alone, and when only the entries change it stays out.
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
                // The signal has no body. The tray host reads the Title property again, and
                // WriteItemProperty looks the text up at that moment.
                writer.WriteSignalHeader(null, ItemPath, ItemInterface, "NewTitle", null);
                bus.TrySendMessage(writer.CreateMessage());
            }
        }
    }

    /// <summary>
    /// Also works when StartAsync was not called or ended early: removing an event handler that was
    /// not added does nothing, and the timer and the watch may be null.
    /// </summary>
    public void Dispose()
    {
        host.StateChanged -= Refresh;
        menu.Changed -= Refresh;
        look?.Dispose();
        watch?.Dispose();
    }

    /// <summary>
    /// Shared by the NewStatus signal and the Status property, so that the pushed and the polled
    /// value use the same words.
    /// </summary>
    private static string Status(bool attention) => attention ? "NeedsAttention" : "Active";

    /// <summary>
    /// Runs once from StartAsync and again whenever the watcher's name gets an owner. The flag
    /// silences only the case of an error reply; connection failures are logged either way.
    /// </summary>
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
            // The writer is a ref struct and cannot live across an await. The message is therefore
            // finished and the writer disposed in this block, and only the buffer is carried to
            // the call.
            using (MessageWriter writer = bus.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(WatcherName, WatcherPath, WatcherName, "RegisterStatusNotifierItem", "s");
                // Given a bus name and no path, the watcher looks for the item at the conventional
                // /StatusNotifierItem, so ItemPath has to keep that value.
                writer.WriteString(serviceName);
                call = writer.CreateMessage();
            }

            await bus.CallMethodAsync(call).ConfigureAwait(false);
            Volatile.Write(ref registered, 1);
            Log.Info($"tray: icon registered as {serviceName}");
        }
        catch (DBusErrorReplyException e)
        {
            // An error reply, such as ServiceUnknown from the bus when nobody owns the watcher's
            // name, is an ordinary situation on desktops without a tray.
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

    /// <summary>
    /// Sorts a call by kind before looking at its member: introspection, then the standard
    /// Properties interface, then the item's own. Another interface gets an unknown-method error,
    /// and so does a call that names none.
    /// </summary>
    private ValueTask HandleItemAsync(MethodContext context)
    {
        Message request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([ItemXml], []);
            return ValueTask.CompletedTask;
        }

        if (request.InterfaceAsString == PropertiesInterface)
        {
            return Properties(context, ItemInterface, WriteItemProperty, ItemProperties);
        }

        if (request.InterfaceAsString != ItemInterface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        switch (request.MemberAsString)
        {
            case "Activate":
                // The click's screen coordinates in the message are not read; what happens depends
                // on the menu alone.
                menu.Activate();
                break;
            case "SecondaryActivate":
                // Takes the same way as a click on the ShowWindow entry, so both behave alike.
                menu.Click(TrayMenu.ShowWindow);
                break;
            // Accepted without any effect, so that the tray host gets an empty reply and not an
            // error. It draws the menu itself from the object that the Menu property points to.
            case "ContextMenu" or "Scroll" or "ProvideXdgActivationToken":
                break;
            default:
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
        }

        ReplyEmpty(context);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The names that GetAll sends. Each needs a case in WriteItemProperty, because GetAll writes
    /// the key first and ignores the result: a name without a case would leave a key with no value
    /// and break the reply. ItemXml has to list the same names.
    /// </summary>
    private static readonly string[] ItemProperties = ["Category", "Id", "Title", "Status", "WindowId", "IconName", "IconPixmap", "OverlayIconName", "AttentionIconName", "ToolTip", "ItemIsMenu", "Menu"];

    /// <summary>
    /// Under the same rule as ItemProperties, here with WriteMenuProperty and MenuXml.
    /// </summary>
    private static readonly string[] MenuProperties = ["Version", "TextDirection", "Status", "IconThemePath"];

    /// <summary>
    /// Writes the value as a variant and returns true, or writes nothing and returns false for an
    /// unknown name, which Get turns into an error. Values are computed at the time of the call.
    /// </summary>
    private bool WriteItemProperty(ref MessageWriter writer, string name)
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
                // A variant is a signature followed by a value of that type. For compound types
                // the signature is written by hand, and it must match exactly what is written
                // after it.
                writer.WriteSignature("a(iiay)");
                WritePixmaps(ref writer);
                return true;
            case "ToolTip":
                writer.WriteSignature("(sa(iiay)ss)");
                // The fields follow the signature (sa(iiay)ss): icon name, pixmaps, title,
                // description. Leaving one out would shift everything after it.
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
        // The array is written even without a picture, as the signature already sent promises one.
        // With a picture it holds a single entry in that picture's own size.
        ArrayStart pixmaps = writer.WriteArrayStart(DBusType.Struct);
        if (icon is { } picture)
        {
            writer.WriteStructureStart();
            writer.WriteInt32(picture.Width);
            writer.WriteInt32(picture.Height);
            // Four bytes a pixel, so a 24 by 24 picture takes 2304. The source must hold at least
            // as many, or the loop runs past its end.
            byte[] argb = new byte[picture.Width * picture.Height * 4];
            byte[] rgba = picture.Pixels;
            for (int i = 0; i < argb.Length; i += 4)
            {
                // Moves alpha from the last place to the first and keeps the colours in order: the
                // RGBA bytes 10 20 30 255 become 255 10 20 30. The picture's own bytes stay as
                // they are.
                argb[i] = rgba[i + 3];
                argb[i + 1] = rgba[i];
                argb[i + 2] = rgba[i + 1];
                argb[i + 3] = rgba[i + 2];
            }

            writer.WriteArray(argb);
        }

        writer.WriteArrayEnd(pixmaps);
    }

    private bool WriteMenuProperty(ref MessageWriter writer, string name)
    {
        switch (name)
        {
            case "Version":
                writer.WriteVariantUInt32(3);
                return true;
            case "TextDirection":
                writer.WriteVariantString("ltr");
                return true;
            case "Status":
                writer.WriteVariantString("normal");
                return true;
            case "IconThemePath":
                writer.WriteSignature("as");
                writer.WriteArray(Array.Empty<string>());
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A delegate type of its own, because Func cannot take a ref parameter. The writer is a struct
    /// that advances as it writes, so a copy would leave the caller's position behind.
    /// </summary>
    private delegate bool PropertyWriter(ref MessageWriter writer, string name);

    /// <summary>
    /// Serves Get, GetAll and Set for both objects. The interface in the call's body must be the
    /// object's own: asking the icon's object for the menu interface's Version gives
    /// UnknownProperty.
    /// </summary>
    private static ValueTask Properties(MethodContext context, string ownInterface, PropertyWriter write, string[] names)
    {
        Reader reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Get":
                {
                    string iface = reader.ReadString();
                    string name = reader.ReadString();
                    MessageWriter writer = context.CreateReplyWriter("v");
                    // A try with finally takes the place of a using declaration here, because a
                    // using variable cannot be passed by ref and the property writer needs it so.
                    try
                    {
                        // The interface is checked first, so the property writer runs only for its
                        // own interface. On failure the error goes out and the started reply is
                        // dropped when the writer is disposed.
                        if (iface != ownInterface || !write(ref writer, name))
                        {
                            context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
                            return ValueTask.CompletedTask;
                        }

                        context.Reply(writer.CreateMessage());
                        return ValueTask.CompletedTask;
                    }
                    finally
                    {
                        writer.Dispose();
                    }
                }

            case "GetAll":
                {
                    string iface = reader.ReadString();
                    MessageWriter writer = context.CreateReplyWriter("a{sv}");
                    try
                    {
                        ArrayStart dict = writer.WriteDictionaryStart();
                        // A foreign interface gets an empty dictionary here, whereas Get answers
                        // it with an error.
                        if (iface == ownInterface)
                        {
                            foreach (string name in names)
                            {
                                writer.WriteDictionaryEntryStart();
                                writer.WriteString(name);
                                write(ref writer, name);
                            }
                        }

                        writer.WriteDictionaryEnd(dict);
                        context.Reply(writer.CreateMessage());
                        return ValueTask.CompletedTask;
                    }
                    finally
                    {
                        writer.Dispose();
                    }
                }

            case "Set":
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "the properties are read-only");
                return ValueTask.CompletedTask;
            default:
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Sorts calls in the same order as HandleItemAsync. Each member that needs entries takes them
    /// fresh from the menu, so an answer can be newer than the last signal sent.
    /// </summary>
    private ValueTask HandleMenuAsync(MethodContext context)
    {
        Message request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([MenuXml], []);
            return ValueTask.CompletedTask;
        }

        if (request.InterfaceAsString == PropertiesInterface)
        {
            return Properties(context, MenuInterface, WriteMenuProperty, MenuProperties);
        }

        if (request.InterfaceAsString != MenuInterface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        Reader reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "GetLayout":
                {
                    // Only the parent id is read. The depth and the property names that follow it
                    // in the call are ignored, and the full set of properties is sent.
                    int parent = reader.ReadInt32();
                    MessageWriter writer = context.CreateReplyWriter("u(ia{sv}av)");
                    try
                    {
                        // Read before the entries on purpose. If the menu changes in between,
                        // newer entries go out under an older number and the next LayoutUpdated
                        // corrects that; the other way round, old entries could pass for the new
                        // revision.
                        writer.WriteUInt32(Volatile.Read(ref revision));
                        IReadOnlyList<TrayMenuItem> items = menu.Items();
                        // Parent 0 gives the root with every entry below it. Another id, say 3,
                        // gives that entry alone with no children, since the menu is one level
                        // deep.
                        WriteNode(ref writer, parent == 0 ? null : items.FirstOrDefault(i => i.Id == parent), parent == 0 ? items : []);
                        context.Reply(writer.CreateMessage());
                        return ValueTask.CompletedTask;
                    }
                    finally
                    {
                        writer.Dispose();
                    }
                }

            case "GetGroupProperties":
                {
                    int[] ids = reader.ReadArrayOfInt32();
                    IReadOnlyList<TrayMenuItem> items = menu.Items();
                    MessageWriter writer = context.CreateReplyWriter("a(ia{sv})");
                    try
                    {
                        ArrayStart all = writer.WriteArrayStart(DBusType.Struct);
                        // An empty id list asks for all entries. Ids that match nothing are left
                        // out: for 2 and 99, where only 2 exists, the reply holds one entry.
                        foreach (TrayMenuItem item in items.Where(i => ids.Length == 0 || ids.Contains(i.Id)))
                        {
                            writer.WriteStructureStart();
                            writer.WriteInt32(item.Id);
                            WriteItemProperties(ref writer, item);
                        }

                        writer.WriteArrayEnd(all);
                        context.Reply(writer.CreateMessage());
                        return ValueTask.CompletedTask;
                    }
                    finally
                    {
                        writer.Dispose();
                    }
                }

            case "GetProperty":
                {
                    int id = reader.ReadInt32();
                    string name = reader.ReadString();
                    TrayMenuItem? item = menu.Items().FirstOrDefault(i => i.Id == id);
                    // The label is the only property served singly; asking for "enabled" gets an
                    // error here, though GetLayout and GetGroupProperties both send it.
                    if (item is null || name != "label")
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no property {name} on item {id}");
                        return ValueTask.CompletedTask;
                    }

                    using MessageWriter writer = context.CreateReplyWriter("v");
                    writer.WriteVariantString(item.Label);
                    context.Reply(writer.CreateMessage());
                    return ValueTask.CompletedTask;
                }

            case "Event":
                {
                    int id = reader.ReadInt32();
                    string kind = reader.ReadString();
                    // Click runs only for "clicked" and returns false for an id it does not know.
                    // Other kinds, such as a menu being opened, do nothing. The caller gets an
                    // empty reply in every case.
                    if (kind == "clicked" && !menu.Click(id))
                    {
                        Log.Info($"tray: a click on menu item {id}, which there is not; ignored");
                    }

                    ReplyEmpty(context);
                    return ValueTask.CompletedTask;
                }

            case "EventGroup":
                {
                    var missing = new List<int>();
                    ArrayEnd end = reader.ReadArrayStart(DBusType.Struct);
                    while (reader.HasNext(end))
                    {
                        // Structures start on an 8-byte boundary in D-Bus messages, so the padding
                        // before each element has to be skipped first.
                        reader.AlignStruct();
                        int id = reader.ReadInt32();
                        string kind = reader.ReadString();
                        // The event's data and timestamp are not used, but they must be read to
                        // bring the reader to the next element.
                        reader.ReadVariantValue();
                        reader.ReadUInt32();
                        if (kind == "clicked" && !menu.Click(id))
                        {
                            missing.Add(id);
                        }
                    }

                    using MessageWriter writer = context.CreateReplyWriter("ai");
                    // Lists the clicked ids that the menu did not know: for clicks on 2 and 99,
                    // where only 2 exists, the reply is 99 and the click on 2 has still been
                    // carried out.
                    writer.WriteArray(missing.ToArray());
                    context.Reply(writer.CreateMessage());
                    return ValueTask.CompletedTask;
                }

            case "AboutToShow":
                {
                    using MessageWriter writer = context.CreateReplyWriter("b");
                    // False tells the tray host that it need not fetch the layout again before
                    // showing the menu, because Refresh announces changes by itself.
                    writer.WriteBool(false);
                    context.Reply(writer.CreateMessage());
                    return ValueTask.CompletedTask;
                }

            case "AboutToShowGroup":
                {
                    using MessageWriter writer = context.CreateReplyWriter("aiai");
                    // The first array is for menus that need an update and the second for unknown
                    // ids; both are sent empty whatever ids were asked for.
                    writer.WriteArray(Array.Empty<int>());
                    writer.WriteArray(Array.Empty<int>());
                    context.Reply(writer.CreateMessage());
                    return ValueTask.CompletedTask;
                }

            default:
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
        }
    }

    // (ia{sv}av): the root (id 0, a submenu) with the entries as its children, or one entry alone.
    private static void WriteNode(ref MessageWriter writer, TrayMenuItem? item, IReadOnlyList<TrayMenuItem> children)
    {
        writer.WriteStructureStart();
        // A null item stands for the root, whose id is 0 by the protocol.
        writer.WriteInt32(item?.Id ?? 0);
        if (item is null)
        {
            ArrayStart props = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("children-display");
            writer.WriteVariantString("submenu");
            writer.WriteDictionaryEnd(props);
        }
        else
        {
            WriteItemProperties(ref writer, item);
        }

        // Written even when there are no children, because the node's signature ends in an array.
        ArrayStart list = writer.WriteArrayStart(DBusType.Variant);
        foreach (TrayMenuItem child in children)
        {
            // Each child is a variant, so its signature comes before its structure. The recursion
            // ends after one level, as children are written with an empty list of their own.
            writer.WriteSignature("(ia{sv}av)");
            WriteNode(ref writer, child, []);
        }

        writer.WriteArrayEnd(list);
    }

    /// <summary>
    /// A separator sends its type and nothing else. An ordinary entry sends its label and whether
    /// it is enabled, and one that can be toggled adds two more keys, so it has four in all.
    /// </summary>
    private static void WriteItemProperties(ref MessageWriter writer, TrayMenuItem item)
    {
        ArrayStart props = writer.WriteDictionaryStart();
        if (item.Separator)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("type");
            writer.WriteVariantString("separator");
        }
        else
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("label");
            writer.WriteVariantString(item.Label);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("enabled");
            writer.WriteVariantBool(item.Enabled);
            // A null toggle type leaves out both toggle keys, and the tray host then shows a plain
            // entry. Otherwise the state is sent as 1 for on and 0 for off.
            if (item.ToggleType is { } toggle)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString("toggle-type");
                writer.WriteVariantString(toggle);
                writer.WriteDictionaryEntryStart();
                writer.WriteString("toggle-state");
                writer.WriteVariantInt32(item.On ? 1 : 0);
            }
        }

        writer.WriteDictionaryEnd(props);
    }

    /// <summary>
    /// Finishes calls that return nothing. The null signature gives a reply without a body, and a
    /// caller that asked for no reply gets none.
    /// </summary>
    private static void ReplyEmpty(MethodContext context)
    {
        if (context.NoReplyExpected)
        {
            return;
        }

        using MessageWriter writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// What introspection returns for the icon. The property types here must agree with the
    /// signatures WriteItemProperty sends, such as a(iiay) for IconPixmap.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> ItemXml = Encoding.UTF8.GetBytes("""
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
        """);

    /// <summary>
    /// The out arguments here, joined together, are the signatures HandleMenuAsync gives its reply
    /// writers: GetLayout's u and (ia{sv}av) become "u(ia{sv}av)". A change to one needs the same
    /// change to the other.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> MenuXml = Encoding.UTF8.GetBytes("""
        <interface name="com.canonical.dbusmenu">
          <method name="GetLayout"><arg type="i" direction="in"/><arg type="i" direction="in"/><arg type="as" direction="in"/><arg type="u" direction="out"/><arg type="(ia{sv}av)" direction="out"/></method>
          <method name="GetGroupProperties"><arg type="ai" direction="in"/><arg type="as" direction="in"/><arg type="a(ia{sv})" direction="out"/></method>
          <method name="GetProperty"><arg type="i" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="out"/></method>
          <method name="Event"><arg type="i" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="in"/><arg type="u" direction="in"/></method>
          <method name="EventGroup"><arg type="a(isvu)" direction="in"/><arg type="ai" direction="out"/></method>
          <method name="AboutToShow"><arg type="i" direction="in"/><arg type="b" direction="out"/></method>
          <method name="AboutToShowGroup"><arg type="ai" direction="in"/><arg type="ai" direction="out"/><arg type="ai" direction="out"/></method>
          <signal name="ItemsPropertiesUpdated"><arg type="a(ia{sv})"/><arg type="a(ias)"/></signal>
          <signal name="LayoutUpdated"><arg type="u"/><arg type="i"/></signal>
          <property name="Version" type="u" access="read"/>
          <property name="TextDirection" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="IconThemePath" type="as" access="read"/>
        </interface>
        """);

    /// <summary>
    /// Ties one object path to one handling method and turns its exceptions into error replies. The
    /// methods given to it do all their work before they return, so the catch sees their failures;
    /// an exception after an await inside such a method would pass it by.
    /// </summary>
    private sealed class Handler(string path, Func<MethodContext, ValueTask> handle) : IPathMethodHandler
    {
        public string Path { get; } = path;

        /// <summary>
        /// Only the exact path is answered, so a call to a path below it does not arrive here.
        /// </summary>
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            try
            {
                return handle(context);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A peer's malformed call is its own fault: an error reply and one line, never a crash.
                Log.Error($"tray: a bad {context.Request.MemberAsString} call from {context.Request.SenderAsString}: {e.Message}");
                // A handler may fail after it has already replied, and a call gets at most one
                // reply, so the error goes out only if none was sent and the caller waits for one.
                if (!context.ReplySent && !context.NoReplyExpected)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", e.Message);
                }

                return ValueTask.CompletedTask;
            }
        }
    }
}
