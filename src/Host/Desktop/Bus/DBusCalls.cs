using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>The few shapes of D-Bus call and signal the desktop watches use, with the checks on what a peer sends.</summary>
internal static class DBusCalls
{
    public const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    /// <summary>Whether <paramref name="service"/> runs on the bus or can be started by it; false (not an error) when the bus cannot say.</summary>
    public static async Task<bool> IsPresentAsync(DBusConnection connection, string service)
    {
        try
        {
            bool running = await CallAsync(connection, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", service, "b", static r => r.ReadBool()).ConfigureAwait(false);
            return running || (await connection.ListActivatableServicesAsync().ConfigureAwait(false)).Contains(service);
        }
        catch (Exception e) when (IsPeerFailure(e))
        {
            return false;
        }
    }

    /// <summary>Every property of <paramref name="iface"/> on the object.</summary>
    public static Task<Dictionary<string, VariantValue>> GetAllAsync(DBusConnection connection, string destination, string path, string iface)
    {
        MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination, path, PropertiesInterface, "GetAll", "s");
        writer.WriteString(iface);
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.SignatureAsString == "a{sv}"
            ? m.GetBodyReader().ReadDictionaryOfStringToVariantValue()
            : throw new DBusReplyShapeException(m.SignatureAsString, "a{sv}"), null);
    }

    /// <summary>A method whose one argument is a text (or none) and whose reply is of <paramref name="replySignature"/>, read by <paramref name="read"/>.</summary>
    public static Task<T> CallAsync<T>(DBusConnection connection, string destination, string path, string iface, string member, string? argument, string replySignature, Func<Reader, T> read)
    {
        MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination, path, iface, member, argument is null ? null : "s");
        if (argument is not null)
        {
            writer.WriteString(argument);
        }

        return connection.CallMethodAsync(writer.CreateMessage(), (m, _) =>
        {
            if (m.SignatureAsString != replySignature)
            {
                throw new DBusReplyShapeException(m.SignatureAsString, replySignature);
            }

            Reader reader = m.GetBodyReader();
            return read(reader);
        }, null);
    }

    /// <summary>
    /// Watches a signal of one boolean argument from <paramref name="sender"/>; <paramref name="handler"/> gets the
    /// value, or nothing (after one log line) when a signal of that name carries something else.
    /// </summary>
    public static ValueTask<IDisposable> WatchBoolSignalAsync(DBusConnection connection, string sender, string path, string iface, string signal, string what, Action<bool> handler) =>
        connection.WatchSignalAsync(sender, path, iface, signal, static (m, _) => m.SignatureAsString == "b" ? m.GetBodyReader().ReadBool() : (bool?)null, (Notification<bool?> n) =>
        {
            if (n.IsCompletion)
            {
                Ended(what, n.CompletionReason);
            }
            else if (n.Value is { } v)
            {
                handler(v);
            }
            else
            {
                Log.Error($"D-Bus: {what}: a {signal} signal without one boolean was ignored");
            }
        }, ObserverFlags.None, false, null);

    /// <summary>Watches a signal with no arguments from <paramref name="sender"/>.</summary>
    public static ValueTask<IDisposable> WatchSignalAsync(DBusConnection connection, string sender, string path, string iface, string signal, string what, Action handler) =>
        connection.WatchSignalAsync(sender, path, iface, signal, (Notification n) =>
        {
            if (n.IsCompletion)
            {
                Ended(what, n.CompletionReason);
            }
            else
            {
                handler();
            }
        }, ObserverFlags.None, false, null);

    /// <summary>Watches the changed properties of <paramref name="iface"/> on the object (the invalidated ones are not read back).</summary>
    public static ValueTask<IDisposable> WatchPropertiesAsync(DBusConnection connection, string sender, string path, string iface, string what, Action<Dictionary<string, VariantValue>> handler) =>
        connection.WatchPropertiesChangedAsync(sender, path, iface, static (m, _) =>
        {
            if (m.SignatureAsString != "sa{sv}as")
            {
                return null;
            }

            Reader reader = m.GetBodyReader();
            reader.ReadString();
            return reader.ReadDictionaryOfStringToVariantValue();
        }, (Notification<Dictionary<string, VariantValue>?> n) =>
        {
            if (n.IsCompletion)
            {
                Ended(what, n.CompletionReason);
            }
            else if (n.Value is { } changed)
            {
                handler(changed);
            }
            else
            {
                Log.Error($"D-Bus: {what}: a PropertiesChanged signal of the wrong shape was ignored");
            }
        }, ObserverFlags.None, false, null);

    /// <summary>A boolean property; null (after one log line) when it is there with another type.</summary>
    public static bool? Bool(Dictionary<string, VariantValue> properties, string name, string what)
    {
        if (!properties.TryGetValue(name, out VariantValue value))
        {
            return null;
        }

        if (value.Type == VariantValueType.Bool)
        {
            return value.GetBool();
        }

        Unexpected(what, name, value);
        return null;
    }

    public static uint? UInt32(Dictionary<string, VariantValue> properties, string name, string what)
    {
        if (!properties.TryGetValue(name, out VariantValue value))
        {
            return null;
        }

        if (value.Type == VariantValueType.UInt32)
        {
            return value.GetUInt32();
        }

        Unexpected(what, name, value);
        return null;
    }

    public static double? Double(Dictionary<string, VariantValue> properties, string name, string what)
    {
        if (!properties.TryGetValue(name, out VariantValue value))
        {
            return null;
        }

        if (value.Type == VariantValueType.Double && double.IsFinite(value.GetDouble()))
        {
            return value.GetDouble();
        }

        Unexpected(what, name, value);
        return null;
    }

    /// <summary>Whether an error means the service is simply not there (not running, not installed, no such object).</summary>
    public static bool IsMissingService(Exception e) => e is DBusErrorReplyException reply && reply.ErrorName is
        "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" or "org.freedesktop.DBus.Error.UnknownObject"
        or "org.freedesktop.DBus.Error.UnknownMethod" or "org.freedesktop.DBus.Error.UnknownInterface" or "org.freedesktop.DBus.Error.NoReply"
        or "org.freedesktop.DBus.Error.TimedOut" or "org.freedesktop.DBus.Error.AccessDenied";

    /// <summary>Whether a call failed for a reason of the peer's or the bus's (as opposed to a fault of ours).</summary>
    public static bool IsPeerFailure(Exception e) => e is DBusExceptionBase or DBusReplyShapeException or IOException or ObjectDisposedException;

    public static string Describe(Exception e) => e is DBusErrorReplyException reply ? $"{reply.ErrorName}: {reply.ErrorMessage}" : e.Message;

    private static void Unexpected(string what, string name, VariantValue value)
    {
        string shown = value.ToString();
        if (shown.Length > 80)
        {
            shown = shown[..80] + "…";
        }

        Log.Error($"D-Bus: {what}: {name} of an unexpected type or value ({value.Type} {shown}) was ignored");
    }

    private static void Ended(string what, Exception? e)
    {
        if (e is not null and not ObjectDisposedException)
        {
            Log.Info($"D-Bus: {what} ended: {Describe(e)}");
        }
    }
}
