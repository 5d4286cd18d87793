using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>
/// A ringing alarm as a desktop notification (org.freedesktop.Notifications on the session bus) with a Snooze and
/// a Dismiss action, so it reaches the user wherever the window is. Where no notification server runs, one line
/// says so and the alarm rings without. Only the actions of the notification shown now, sent by the bus name's
/// owner, are taken. Safe from any thread: shows and closes go out in the order asked for.
/// </summary>
public sealed class AlarmNotification : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string SnoozeAction = "snooze";
    public const string DismissAction = "dismiss";

    // Critical: a server keeps the notification up until it is answered, over a fullscreen window too.
    private const byte Critical = 2;

    private readonly DesktopBuses buses;
    private readonly Action<string> onAction;
    private readonly Lock gate = new();
    private Task chain = Task.CompletedTask;
    private DBusConnection? connection;
    private IDisposable? actions;
    private IDisposable? closings;
    private uint shown;
    private bool missingSaid;
    private bool noBus;
    private bool disposed;

    /// <summary><paramref name="onAction"/> gets <see cref="SnoozeAction"/> or <see cref="DismissAction"/>, on a bus thread.</summary>
    public AlarmNotification(DesktopBuses buses, Action<string> onAction)
    {
        ArgumentNullException.ThrowIfNull(buses);
        ArgumentNullException.ThrowIfNull(onAction);
        this.buses = buses;
        this.onAction = onAction;
    }

    /// <summary>Shows (or replaces) the notification; a task that ends when the server has answered.</summary>
    public Task ShowAsync(string summary, string body, string snoozeLabel, string dismissLabel) =>
        Then(() => NotifyAsync(summary, body, snoozeLabel, dismissLabel));

    /// <summary>Takes the notification down, if one is shown.</summary>
    public Task CloseAsync() => Then(CloseShownAsync);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        actions?.Dispose();
        closings?.Dispose();
    }

    private Task Then(Func<Task> step)
    {
        lock (gate)
        {
            if (disposed)
            {
                return Task.CompletedTask;
            }

            chain = chain.ContinueWith(async _ => await Guarded(step).ConfigureAwait(false), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return chain;
        }
    }

    private static async Task Guarded(Func<Task> step)
    {
        try
        {
            await step().ConfigureAwait(false);
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e) || e is InvalidOperationException)
        {
            Log.Info($"alarm notification: {DBusCalls.Describe(e)}");
        }
    }

    private async Task NotifyAsync(string summary, string body, string snoozeLabel, string dismissLabel)
    {
        if (await ConnectAsync().ConfigureAwait(false) is not { } bus)
        {
            return;
        }

        MessageBuffer call;
        using (MessageWriter writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
            writer.WriteString("Wallmate");
            writer.WriteUInt32(Volatile.Read(ref shown));
            writer.WriteString("wallmate");
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(new[] { SnoozeAction, snoozeLabel, DismissAction, dismissLabel });
            ArrayStart hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(Critical);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("category");
            writer.WriteVariantString("x-wallmate.alarm");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("resident");
            writer.WriteVariantBool(true);
            writer.WriteDictionaryEnd(hints);

            // Never expires: an alarm waits for its answer.
            writer.WriteInt32(0);
            call = writer.CreateMessage();
        }

        try
        {
            uint id = await bus.CallMethodAsync(call, static (m, _) => m.SignatureAsString == "u"
                ? m.GetBodyReader().ReadUInt32()
                : throw new DBusReplyShapeException(m.SignatureAsString, "u"), null).ConfigureAwait(false);
            Volatile.Write(ref shown, id);
            Log.Info($"alarm notification {id} shown");
        }
        catch (Exception e) when (DBusCalls.IsMissingService(e))
        {
            if (!missingSaid)
            {
                missingSaid = true;
                Log.Info($"alarm notification: no notification server on the session bus ({DBusCalls.Describe(e)}); the alarm rings without one");
            }
        }
    }

    private async Task CloseShownAsync()
    {
        uint id = Interlocked.Exchange(ref shown, 0);
        if (id == 0 || connection is not { } bus)
        {
            return;
        }

        MessageBuffer call;
        using (MessageWriter writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u");
            writer.WriteUInt32(id);
            call = writer.CreateMessage();
        }

        await bus.CallMethodAsync(call).ConfigureAwait(false);
        Log.Info($"alarm notification {id} closed");
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (connection is not null || noBus)
        {
            return connection;
        }

        // Without a session bus the first alarm says so once; the buses' owner would not find one later either.
        DBusConnection? bus = await buses.ConnectAsync(DesktopBus.Session, "the alarm notification").ConfigureAwait(false);
        if (bus is null)
        {
            noBus = true;
            return null;
        }

        // The signals are watched before the first notification, so an answer cannot come before its watch.
        actions = await bus.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
            static (m, _) => m.SignatureAsString == "us" && m.GetBodyReader() is var r ? (r.ReadUInt32(), r.ReadString()) : ((uint, string)?)null,
            (Notification<(uint Id, string Action)?> n) =>
            {
                if (n.HasValue && n.Value is { } invoked && invoked.Id != 0 && invoked.Id == Volatile.Read(ref shown)
                    && invoked.Action is SnoozeAction or DismissAction)
                {
                    Log.Info($"alarm notification {invoked.Id}: {invoked.Action}");
                    onAction(invoked.Action);
                }
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
        closings = await bus.WatchSignalAsync(Service, ObjectPath, Service, "NotificationClosed",
            static (m, _) => m.SignatureAsString == "uu" ? m.GetBodyReader().ReadUInt32() : 0u,
            (Notification<uint> n) =>
            {
                // Closed by the user or the server: the alarm goes on ringing; the next ring shows a new one.
                if (n.HasValue && n.Value != 0)
                {
                    Interlocked.CompareExchange(ref shown, 0, n.Value);
                }
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
        connection = bus;
        return bus;
    }
}
