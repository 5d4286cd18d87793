/*
 * Stands in for the desktop's notification service and lets a test see and steer both sides of the
 * exchange. StartAsync connects and registers the handler, which answers the program's D-Bus calls
 * and queues each shown or closed notification. The test takes those from the queues with
 * NextShown and NextClosed, which block up to a given wait, and Invoke sends a signal back with an
 * id taken that way. The two blocking collections are the hand-over between the bus handler and
 * the test.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Wallmate.Integration.Tests.Support;

/// <summary>
/// A small org.freedesktop.Notifications server on a test's private session bus, as a desktop's notification
/// daemon would be: it keeps what it is asked to show, answers with ids, and can play the user clicking an action.
/// </summary>
internal sealed class NotificationServer : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly DBusConnection connection;
    private readonly BlockingCollection<Shown> shown = [];
    private readonly BlockingCollection<uint> closed = [];
    /// <summary>
    /// The last id given out, raised with Interlocked before use, so the first new notification
    /// gets 1 and not 0, which in a Notify call means "replaces nothing".
    /// </summary>
    private uint lastId;

    private NotificationServer(DBusConnection connection)
    {
        this.connection = connection;
    }

    /// <summary>Takes the notifications name on the bus at <paramref name="address"/>.</summary>
    public static async Task<NotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync().ConfigureAwait(false);
        var server = new NotificationServer(connection);
        // The handler goes in before the name is requested, so a client that sees the name owned
        // finds the methods answered.
        connection.AddMethodHandler(new Handler(server));
        await connection.RequestNameAsync(Service).ConfigureAwait(false);
        return server;
    }

    /// <summary>The next notification shown: its id, summary, body, actions (key, label pairs) and urgency hint.</summary>
    public Shown NextShown(TimeSpan wait) =>
        shown.TryTake(out Shown? item, wait) ? item : throw new TimeoutException("no notification was shown");

    /// <summary>The id of the next notification the program closed.</summary>
    public uint NextClosed(TimeSpan wait) =>
        closed.TryTake(out uint id, wait) ? id : throw new TimeoutException("no notification was closed");

    /// <summary>The user clicks <paramref name="action"/> on notification <paramref name="id"/>.</summary>
    public void Invoke(uint id, string action)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        // With no destination the signal is broadcast, and the program gets it through its own
        // match rule. The body "us" is the id, then the action's key, not its label.
        writer.WriteSignalHeader(null, ObjectPath, Service, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose()
    {
        // The connection goes first because its handler adds to the two collections.
        connection.Dispose();
        shown.Dispose();
        closed.Dispose();
    }

    /// <summary>
    /// Urgency is null when the call carried no such hint. Timeout is only recorded: nothing here
    /// expires a notification.
    /// </summary>
    internal sealed record Shown(uint Id, string App, string Summary, string Body, IReadOnlyList<string> Actions, byte? Urgency, int Timeout);

    private sealed class Handler(NotificationServer server) : IPathMethodHandler
    {
        public string Path => ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // The reader only moves forward, so each case must read the arguments in the order of
            // the method's signature.
            Reader reader = context.Request.GetBodyReader();
            switch (context.Request.MemberAsString)
            {
                case "Notify":
                    {
                        string app = reader.ReadString();
                        uint replaces = reader.ReadUInt32();
                        // The icon argument is not kept, but must be read to reach the summary.
                        reader.ReadString();
                        string summary = reader.ReadString();
                        string body = reader.ReadString();
                        string[] actions = reader.ReadArrayOfString();
                        Dictionary<string, VariantValue> hints = reader.ReadDictionaryOfStringToVariantValue();
                        int timeout = reader.ReadInt32();
                        // A replacement keeps its id. For example, two calls with 0 get ids 1 and
                        // 2; a third that replaces 1 is answered with 1, and lastId stays 2.
                        uint id = replaces != 0 ? replaces : Interlocked.Increment(ref server.lastId);
                        byte? urgency = hints.TryGetValue("urgency", out VariantValue u) ? u.GetByte() : null;
                        server.shown.Add(new Shown(id, app, summary, body, actions, urgency, timeout));
                        using MessageWriter writer = context.CreateReplyWriter("u");
                        writer.WriteUInt32(id);
                        context.Reply(writer.CreateMessage());
                        break;
                    }

                case "CloseNotification":
                    {
                        uint id = reader.ReadUInt32();
                        // The id is queued and answered without checking that it was ever shown,
                        // so a test also sees a close of an unknown id.
                        server.closed.Add(id);
                        // This writer has its own block so that the empty reply is finished before
                        // the signal is written; the caller gets its answer first, then
                        // NotificationClosed.
                        using (MessageWriter writer = context.CreateReplyWriter(null))
                        {
                            context.Reply(writer.CreateMessage());
                        }

                        // Reason 3: closed by a call of CloseNotification.
                        using MessageWriter signal = server.connection.GetMessageWriter();
                        signal.WriteSignalHeader(null, ObjectPath, Service, "NotificationClosed", "uu");
                        signal.WriteUInt32(id);
                        signal.WriteUInt32(3);
                        server.connection.TrySendMessage(signal.CreateMessage());
                        break;
                    }

                case "GetCapabilities":
                    {
                        using MessageWriter writer = context.CreateReplyWriter("as");
                        // Tells a client that asks first that it may send action buttons and body
                        // text.
                        writer.WriteArray(new[] { "actions", "body" });
                        context.Reply(writer.CreateMessage());
                        break;
                    }

                case "GetServerInformation":
                    {
                        using MessageWriter writer = context.CreateReplyWriter("ssss");
                        // Four strings in the protocol's order: name, vendor, server version and
                        // the version of the notification specification.
                        writer.WriteString("test notifications");
                        writer.WriteString("wallmate tests");
                        writer.WriteString("1.0");
                        writer.WriteString("1.2");
                        context.Reply(writer.CreateMessage());
                        break;
                    }

                default:
                    context.ReplyUnknownMethodError();
                    break;
            }

            return ValueTask.CompletedTask;
        }
    }
}
