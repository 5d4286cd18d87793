/*
 * Serves the tray's menu to the tray host as a D-Bus object, translating between the entries of
 * TrayMenu and the bus message format. Calls come in through one dispatcher, which answers
 * introspection and property reads and hands each menu method to its own handler. Handlers that
 * need entries ask the menu for a fresh list, and clicks go back to the menu by entry id. The only
 * state kept here is the layout revision: announcing a change raises it and signals it, and a
 * layout reply carries it so the tray host can tell old layouts from new ones.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>
/// The tray's menu on the session bus: a com.canonical.dbusmenu object at <see cref="TrayIcon.MenuPath"/>, from
/// which the tray host reads the entries and to which it sends clicks. The layout's revision grows each time
/// <see cref="AnnounceLayout"/> tells the tray host the entries changed.
/// <para>Threads: bus calls arrive on the connection's threads; a click goes to the menu, which runs its action
/// on the window's thread.</para>
/// </summary>
internal sealed class TrayMenuExporter(TrayMenu menu)
{
    /// <summary>
    /// GetAll writes each name listed here before it asks WriteProperty for the value, so a name
    /// without a case there would leave a key with no value and a malformed reply. Add to both
    /// together.
    /// </summary>
    private static readonly string[] PropertyNames = ["Version", "TextDirection", "Status", "IconThemePath"];

    /// <summary>
    /// Starts at 1, so the first announced change carries 2. Bus threads read it while another
    /// thread may be raising it, hence the interlocked increment and the volatile read.
    /// </summary>
    private uint revision = 1;

    /// <summary>The revision of the layout the tray host was last told of.</summary>
    public uint Revision => Volatile.Read(ref revision);

    /// <summary>
    /// Tells the tray host the entries changed (LayoutUpdated) under a new revision. The caller serialises calls,
    /// so the tray host hears the revisions in order.
    /// </summary>
    public void AnnounceLayout(DBusConnection bus)
    {
        // The new number is kept in a local, so the signal carries exactly the revision this call
        // made.
        uint now = Interlocked.Increment(ref revision);
        using MessageWriter writer = bus.GetMessageWriter();
        writer.WriteSignalHeader(null, TrayIcon.MenuPath, TrayIcon.MenuInterface, "LayoutUpdated", "ui");
        writer.WriteUInt32(now);
        // The second value is the id of the node whose layout changed; 0 is the root, so the tray
        // host is told that the whole menu is out of date.
        writer.WriteInt32(0);
        bus.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>Answers one call to the menu's object path.</summary>
    public ValueTask HandleAsync(MethodContext context)
    {
        Message request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([Introspection], []);
            return ValueTask.CompletedTask;
        }

        // Property calls arrive on the same object path under their own interface, so they have to
        // be picked out before the check below, which refuses every interface but the menu's.
        if (request.InterfaceAsString == TrayBus.PropertiesInterface)
        {
            return TrayBus.Properties(context, TrayIcon.MenuInterface, WriteProperty, PropertyNames);
        }

        if (request.InterfaceAsString != TrayIcon.MenuInterface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        // The handlers run to their end before this method returns, so an exception from reading a
        // malformed body is thrown straight into the TrayBus.Handler that wraps this method, which
        // logs it and sends an error reply.
        switch (request.MemberAsString)
        {
            case "GetLayout":
                GetLayout(context);
                break;
            case "GetGroupProperties":
                GetGroupProperties(context);
                break;
            case "GetProperty":
                GetProperty(context);
                break;
            case "Event":
                Event(context);
                break;
            case "EventGroup":
                EventGroup(context);
                break;
            case "AboutToShow":
                AboutToShow(context);
                break;
            case "AboutToShowGroup":
                AboutToShowGroup(context);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    private void GetLayout(MethodContext context)
    {
        // Only the first argument is read. The depth and the list of property names that follow it
        // do not alter the reply, as the menu has a single level and each entry goes out with its
        // full set of properties.
        int parent = context.Request.GetBodyReader().ReadInt32();
        // The writer is passed on by ref, which C# does not allow for a using variable; the
        // finally block disposes of it instead.
        MessageWriter writer = context.CreateReplyWriter("u(ia{sv}av)");
        try
        {
            // The revision is read before the entries. If the menu changes in between, the reply
            // has new entries under an old number and the coming signal still prompts a new read;
            // the other way round, old entries could pass under the new number.
            writer.WriteUInt32(Revision);
            IReadOnlyList<TrayMenuItem> items = menu.Items();
            // Parent 0 gives the root with all entries below it; parent 21, for example, gives the
            // Mute entry alone with no children.
            WriteNode(ref writer, parent == 0 ? null : items.FirstOrDefault(i => i.Id == parent), parent == 0 ? items : []);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private void GetGroupProperties(MethodContext context)
    {
        int[] ids = context.Request.GetBodyReader().ReadArrayOfInt32();
        IReadOnlyList<TrayMenuItem> items = menu.Items();
        MessageWriter writer = context.CreateReplyWriter("a(ia{sv})");
        try
        {
            ArrayStart all = writer.WriteArrayStart(DBusType.Struct);
            // An empty id list means all entries. Otherwise the reply follows the menu's order,
            // not the order asked for; an id asked for twice appears once, and an id no entry has
            // is left out.
            foreach (TrayMenuItem item in items.Where(i => ids.Length == 0 || ids.Contains(i.Id)))
            {
                writer.WriteStructureStart();
                writer.WriteInt32(item.Id);
                WriteItemProperties(ref writer, item);
            }

            writer.WriteArrayEnd(all);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private void GetProperty(MethodContext context)
    {
        Reader reader = context.Request.GetBodyReader();
        int id = reader.ReadInt32();
        string name = reader.ReadString();
        TrayMenuItem? item = menu.Items().FirstOrDefault(i => i.Id == id);
        // The label is the one property answered singly; the others travel with GetLayout and
        // GetGroupProperties. A separator answers with its empty label.
        if (item is null || name != "label")
        {
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no property {name} on item {id}");
            return;
        }

        using MessageWriter writer = context.CreateReplyWriter("v");
        writer.WriteVariantString(item.Label);
        context.Reply(writer.CreateMessage());
    }

    private void Event(MethodContext context)
    {
        Reader reader = context.Request.GetBodyReader();
        int id = reader.ReadInt32();
        string kind = reader.ReadString();
        // Other kinds of event, such as hovering, stop at the first test: they reach neither the
        // menu nor the log, yet still get the empty reply. The two arguments after the kind can
        // stay unread because nothing is read after them.
        if (kind == "clicked" && !menu.Click(id))
        {
            Log.Info($"tray: a click on menu item {id}, which there is not; ignored");
        }

        TrayBus.ReplyEmpty(context);
    }

    private void EventGroup(MethodContext context)
    {
        Reader reader = context.Request.GetBodyReader();
        var missing = new List<int>();
        ArrayEnd end = reader.ReadArrayStart(DBusType.Struct);
        while (reader.HasNext(end))
        {
            // D-Bus starts each struct on an 8-byte boundary, so the padding after the previous
            // event has to be skipped before its id is read.
            reader.AlignStruct();
            int id = reader.ReadInt32();
            string kind = reader.ReadString();
            // The event's data and timestamp are not used, but they must be read to bring the
            // reader to the next struct.
            reader.ReadVariantValue();
            reader.ReadUInt32();
            // Each click takes effect as it is read. With clicks on 21 and 99, mute is toggled and
            // the reply lists only 99.
            if (kind == "clicked" && !menu.Click(id))
            {
                missing.Add(id);
            }
        }

        using MessageWriter writer = context.CreateReplyWriter("ai");
        writer.WriteArray(missing.ToArray());
        context.Reply(writer.CreateMessage());
    }

    // The entries are made afresh each time they are asked for, so there is never anything to update before showing.
    private static void AboutToShow(MethodContext context)
    {
        using MessageWriter writer = context.CreateReplyWriter("b");
        writer.WriteBool(false);
        context.Reply(writer.CreateMessage());
    }

    private static void AboutToShowGroup(MethodContext context)
    {
        using MessageWriter writer = context.CreateReplyWriter("aiai");
        // The first array names the entries that need an update, the second the ids that were not
        // found; both stay empty whatever ids were asked about.
        writer.WriteArray(Array.Empty<int>());
        writer.WriteArray(Array.Empty<int>());
        context.Reply(writer.CreateMessage());
    }

    private static bool WriteProperty(ref MessageWriter writer, string name)
    {
        // A case writes exactly one variant and returns true. The default writes nothing, so that
        // TrayBus can answer a Get with an error instead.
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
                // A variant on the wire is its signature followed by the value, so this pair of
                // writes makes a variant holding an empty string array.
                writer.WriteSignature("as");
                writer.WriteArray(Array.Empty<string>());
                return true;
            default:
                return false;
        }
    }

    // (ia{sv}av): the root (id 0, a submenu) with the entries as its children, or one entry alone.
    private static void WriteNode(ref MessageWriter writer, TrayMenuItem? item, IReadOnlyList<TrayMenuItem> children)
    {
        writer.WriteStructureStart();
        // Id 0 stands for the root, so no entry of the menu may use it.
        writer.WriteInt32(item?.Id ?? 0);
        if (item is null)
        {
            // The root has no TrayMenuItem behind it; its one property tells the tray host to
            // treat it as a node with children.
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

        // The list is written even when there are no children, since the node's signature demands
        // it.
        ArrayStart list = writer.WriteArrayStart(DBusType.Variant);
        foreach (TrayMenuItem child in children)
        {
            // Children are variants, so each needs its signature before its struct. Passing no
            // grandchildren ends the recursion after one level.
            writer.WriteSignature("(ia{sv}av)");
            WriteNode(ref writer, child, []);
        }

        writer.WriteArrayEnd(list);
    }

    private static void WriteItemProperties(ref MessageWriter writer, TrayMenuItem item)
    {
        // Both GetLayout and GetGroupProperties write entries through here, so the two replies
        // describe an entry alike.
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
            // The toggle keys go only to entries that have a mark. Mute when on yields label,
            // enabled, toggle-type "checkmark" and toggle-state 1; a plain entry such as Quit has
            // just the first two.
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
    /// The argument types here repeat the signatures that the handlers read and write by hand; a
    /// change to one has to be made in the other, or callers that rely on introspection will
    /// misread the messages.
    /// </summary>
    private const string IntrospectionXml = """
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
        """;

    private static readonly ReadOnlyMemory<byte> Introspection = Encoding.UTF8.GetBytes(IntrospectionXml);
}
