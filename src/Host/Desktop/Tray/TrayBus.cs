using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>
/// What the tray's two bus objects (the item and its menu) answer alike: the read-only properties interface,
/// an empty reply, and a guard that turns a peer's malformed call into an error reply.
/// </summary>
internal static class TrayBus
{
    public const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    /// <summary>Writes one property's value as a variant; false for a name the object does not have.</summary>
    public delegate bool PropertyWriter(ref MessageWriter writer, string name);

    /// <summary>Answers Get, GetAll and Set of org.freedesktop.DBus.Properties for an object with read-only properties.</summary>
    public static ValueTask Properties(MethodContext context, string ownInterface, PropertyWriter write, string[] names)
    {
        Reader reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Get":
                {
                    string iface = reader.ReadString();
                    string name = reader.ReadString();
                    MessageWriter writer = context.CreateReplyWriter("v");
                    try
                    {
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

    /// <summary>Replies with no values, unless the caller asked for no reply.</summary>
    public static void ReplyEmpty(MethodContext context)
    {
        if (context.NoReplyExpected)
        {
            return;
        }

        using MessageWriter writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>One object path's calls, handled so that a peer's bad call never reaches the connection's loop as an exception.</summary>
    public sealed class Handler(string path, Func<MethodContext, ValueTask> handle) : IPathMethodHandler
    {
        public string Path { get; } = path;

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
                if (!context.ReplySent && !context.NoReplyExpected)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", e.Message);
                }

                return ValueTask.CompletedTask;
            }
        }
    }
}
