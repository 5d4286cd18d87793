/*
 * Starts the program headless on a test session bus, then calls its tray menu and tray item over a
 * second connection, as a tray host would. One test walks through a single running program, so the
 * order counts: mute is read as off, a group of clicks turns it on, refused calls follow, and Quit
 * comes last. The helpers at the end each build one D-Bus message and return the task of its
 * reply, which fails with DBusErrorReplyException when the answer is an error.
 */
using Tmds.DBus.Protocol;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// The calls of the tray's two bus objects that a tray host makes besides reading the layout and clicking one
/// entry: introspection, the group calls, single properties, the properties interface, and calls it gets wrong.
/// </summary>
public sealed class TrayMenuCallsTests : IDisposable
{
    /// <summary>
    /// Limit for the program to start and register its item; the later bus calls are not given it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-tray-calls-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public async Task The_menu_and_the_item_answer_every_call_of_their_interfaces_and_refuse_bad_ones_without_stopping()
    {
        using TrayHost? tray = TrayHost.TryStart(out string reason);
        Skip.If(tray is null, reason);

        // LC_ALL and LC_MESSAGES outrank LANG, so they are null here: the entries are looked up
        // below by their English labels.
        AppProcess.Running app = AppProgram.Source.Start(["--headless", "--no-update", "--data-dir", data], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = tray.Address,
            ["LANG"] = "en_US.UTF-8",
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(data, "config"),
        });
        // Stays false until the program has ended by its own Quit, which tells the finally block
        // whether there is still a process to kill.
        bool finished = false;
        try
        {
            (string _, string service) = await Task.Run(() => tray.NextRegistration(Wait));
            List<(int Id, string Label, int? Toggle, bool Enabled)> menu = await tray.MenuAsync(service);
            // Single also fails if two entries carry the label, so the id is unambiguous.
            int mute = menu.Single(i => i.Label == "Mute").Id;
            // The menu has several separators and any will do, hence First. The "-" comes from
            // MenuAsync: the entry itself has no label on the bus, as the group read below checks.
            int separator = menu.First(i => i.Label == "-").Id;

            using var bus = new DBusConnection(tray.Address);
            await bus.ConnectAsync();

            Assert.Contains("<interface name=\"com.canonical.dbusmenu\">", await IntrospectAsync(bus, service, "/MenuBar"), StringComparison.Ordinal);
            Assert.Contains("<interface name=\"org.kde.StatusNotifierItem\">", await IntrospectAsync(bus, service, "/StatusNotifierItem"), StringComparison.Ordinal);

            // The group's properties: only the entries asked for, a separator by its type alone.
            Dictionary<int, Dictionary<string, VariantValue>> group = await CallAsync(bus, service, "GetGroupProperties", "aias", (ref MessageWriter w) =>
            {
                // The body follows the signature "aias": the ids first, then the property names
                // wanted. An empty list of names asks for all properties.
                w.WriteArray(new[] { mute, separator });
                w.WriteArray(Array.Empty<string>());
            }, static (Message m, object? _) =>
            {
                Reader r = m.GetBodyReader();
                var all = new Dictionary<int, Dictionary<string, VariantValue>>();
                ArrayEnd end = r.ReadArrayStart(DBusType.Struct);
                while (r.HasNext(end))
                {
                    // D-Bus aligns each struct to 8 bytes, so the padding before an element must
                    // be skipped before its id is read; otherwise the second entry could be read
                    // from the wrong offset.
                    r.AlignStruct();
                    int id = r.ReadInt32();
                    all[id] = r.ReadDictionaryOfStringToVariantValue();
                }

                return all;
            });
            // Both sides are sorted, so the order of the reply is free, but an entry too many or
            // too few fails.
            Assert.Equal(new[] { mute, separator }.Order(), group.Keys.Order());
            Assert.Equal("Mute", group[mute]["label"].GetString());
            // The data folder is new, so mute starts off; the group of clicks below relies on this
            // to end at 1.
            Assert.Equal(0, group[mute]["toggle-state"].GetInt32());
            Assert.Equal("separator", group[separator]["type"].GetString());
            Assert.False(group[separator].ContainsKey("label"));

            Assert.Equal("Mute", await CallAsync(bus, service, "GetProperty", "is", (ref MessageWriter w) =>
            {
                w.WriteInt32(mute);
                w.WriteString("label");
            }, static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetString()));
            // Id 0 is the root of the menu in the dbusmenu protocol, and false says the host need
            // not read the layout again before showing it.
            Assert.False(await CallAsync(bus, service, "AboutToShow", "i", (ref MessageWriter w) => w.WriteInt32(0), static (Message m, object? _) => m.GetBodyReader().ReadBool()));

            // A group of clicks: the one on an entry there is not comes back, the others act.
            int[] missing = await CallAsync(bus, service, "EventGroup", "a(isvu)", (ref MessageWriter w) =>
            {
                // The array's length is known only after its elements are written, so the start is
                // kept and handed to WriteArrayEnd.
                ArrayStart clicks = w.WriteArrayStart(DBusType.Struct);
                foreach (int id in new[] { mute, 999 })
                {
                    // Each click is a struct "isvu": entry id, event name, a variant of data and a
                    // time stamp, written in that order.
                    w.WriteStructureStart();
                    w.WriteInt32(id);
                    w.WriteString("clicked");
                    w.WriteVariantInt32(0);
                    w.WriteUInt32(0);
                }

                w.WriteArrayEnd(clicks);
            }, static (Message m, object? _) => m.GetBodyReader().ReadArrayOfInt32());
            Assert.Equal([999], missing);
            // The reply named only 999, and mute went from 0 to 1: the bad id did not hold back
            // the good click sent before it.
            Assert.Equal(1, (await tray.MenuAsync(service)).Single(i => i.Id == mute).Toggle);

            Assert.Equal(3u, await PropertyAsync(bus, service, "/MenuBar", "com.canonical.dbusmenu", "Version", v => v.GetUInt32()));
            Assert.Equal("ApplicationStatus", await PropertyAsync(bus, service, "/StatusNotifierItem", "org.kde.StatusNotifierItem", "Category", v => v.GetString()));

            // Calls a tray host gets wrong: each an error reply of its kind, and the program answers on.
            (string Error, Func<Task> Call)[] bad =
            [
                ("org.freedesktop.DBus.Error.InvalidArgs", () => CallAsync(bus, service, "GetProperty", "is", (ref MessageWriter w) =>
                {
                    // 999 is the id that EventGroup has just returned as missing. The reader's 0
                    // is never looked at, since an error reply throws before it.
                    w.WriteInt32(999);
                    w.WriteString("label");
                }, static (Message m, object? _) => 0)),
                ("org.freedesktop.DBus.Error.InvalidArgs", () => CallAsync(bus, service, "GetLayout", null, static (ref MessageWriter _) => { }, static (Message m, object? _) => 0)),
                ("org.freedesktop.DBus.Error.UnknownMethod", () => CallAsync(bus, service, "NoSuchCall", null, static (ref MessageWriter _) => { }, static (Message m, object? _) => 0)),
                ("org.freedesktop.DBus.Error.UnknownProperty", () => PropertyAsync(bus, service, "/MenuBar", "com.canonical.dbusmenu", "NoSuchProperty", v => 0)),
                ("org.freedesktop.DBus.Error.PropertyReadOnly", () => SetVersionAsync(bus, service)),
            ];
            // The entries are delegates, so each message is built and sent only when its turn
            // comes, after the previous refusal has been checked.
            foreach ((string error, Func<Task> call) in bad)
            {
                DBusErrorReplyException refused = await Assert.ThrowsAsync<DBusErrorReplyException>(call);
                Assert.Equal(error, refused.ErrorName);
            }

            // The same ids in the same order show that the refused calls left the menu as it was.
            Assert.Equal(menu.Select(i => i.Id), (await tray.MenuAsync(service)).Select(i => i.Id));
            await tray.ClickAsync(service, menu.Single(i => i.Label == "Quit").Id);
            AppRun run = app.Finish();
            // Set before the exit code is checked, because a run that ended with a wrong code has
            // no process left to kill.
            finished = true;
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        finally
        {
            // A failed check leaves the program running, with nobody to click its Quit.
            if (!finished)
            {
                app.KillNow();
            }
        }
    }

    private static Task<string> IntrospectAsync(DBusConnection bus, string service, string path)
    {
        MessageBuffer call;
        using (MessageWriter writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(service, path, "org.freedesktop.DBus.Introspectable", "Introspect");
            call = writer.CreateMessage();
        }

        return bus.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadString());
    }

    /// <summary>
    /// MessageWriter is a ref struct that must be passed by reference, which Action and Func cannot
    /// express; a copy would lose the position reached by the writes.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Calls a member of the menu interface. The signature must match what body writes, since
    /// nothing here compares them; null stands for a call without arguments.
    /// </summary>
    private static Task<T> CallAsync<T>(DBusConnection bus, string service, string member, string? signature, BodyWriter body, MessageValueReader<T> read)
    {
        MessageBuffer call;
        MessageWriter writer = bus.GetMessageWriter();
        // A using variable cannot be passed by ref, so the writer is disposed by hand, also when
        // body throws.
        try
        {
            writer.WriteMethodCallHeader(service, "/MenuBar", "com.canonical.dbusmenu", member, signature);
            body(ref writer);
            call = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }

        return bus.CallMethodAsync(call, read);
    }

    private static Task<T> PropertyAsync<T>(DBusConnection bus, string service, string path, string iface, string name, Func<VariantValue, T> get)
    {
        MessageBuffer call;
        using (MessageWriter writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(service, path, "org.freedesktop.DBus.Properties", "Get", "ss");
            writer.WriteString(iface);
            writer.WriteString(name);
            call = writer.CreateMessage();
        }

        // Get replies with one variant whatever the property's type, so the caller's get unwraps
        // it, for example with GetUInt32 for Version.
        return bus.CallMethodAsync(call, (Message m, object? _) => get(m.GetBodyReader().ReadVariantValue()));
    }

    /// <summary>
    /// Tries to set Version to 4, a value of the right type that differs from the 3 it reads as, so
    /// the refusal is about writing and not about the type.
    /// </summary>
    private static Task SetVersionAsync(DBusConnection bus, string service)
    {
        MessageBuffer call;
        using (MessageWriter writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(service, "/MenuBar", "org.freedesktop.DBus.Properties", "Set", "ssv");
            writer.WriteString("com.canonical.dbusmenu");
            writer.WriteString("Version");
            writer.WriteVariantUInt32(4);
            call = writer.CreateMessage();
        }

        return bus.CallMethodAsync(call);
    }
}
