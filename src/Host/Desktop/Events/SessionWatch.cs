/*
 * Merges D-Bus signals from the system and session buses into one SessionState and reports each
 * new value to a callback. StartAsync makes the object, then sets up the login watch and the
 * screen saver watch in turn; each subscribes to signals first and reads the current value
 * afterwards. The subscriptions collect in a list that Dispose empties. The signal handlers and
 * the first readings go through Update, which replaces the state under the gate and calls back
 * only if the value differs.
 */
using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>
/// Follows whether the user can see the screen: logind on the system bus (the machine about to sleep and back,
/// the session locked and unlocked, its LockedHint) and the session's screen saver on the session bus
/// (org.freedesktop.ScreenSaver's ActiveChanged). Each part that is missing is off after one line; the others run.
/// </summary>
public sealed class SessionWatch : IDisposable
{
    public const string LoginService = "org.freedesktop.login1";
    public const string LoginPath = "/org/freedesktop/login1";
    public const string LoginManager = "org.freedesktop.login1.Manager";
    public const string LoginSession = "org.freedesktop.login1.Session";
    /// <summary>
    /// Passed both as the bus name and as the interface name in the calls below.
    /// </summary>
    public const string ScreenSaverService = "org.freedesktop.ScreenSaver";
    public const string ScreenSaverPath = "/org/freedesktop/ScreenSaver";

    /// <summary>
    /// Guards the state and the list of subscriptions, since signal handlers can run on a bus
    /// thread while another thread reads State or disposes.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<IDisposable> watches = [];
    private readonly Action<SessionState> changed;
    /// <summary>
    /// Starts with every flag false, which reads as a screen in sight. A flag whose watch never
    /// starts stays false, so a missing service cannot report the screen as hidden.
    /// </summary>
    private SessionState state;

    private SessionWatch(Action<SessionState> changed) => this.changed = changed;

    public SessionState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>
    /// Starts the watches; <paramref name="changed"/> hears every change, on a bus thread. The session is the one
    /// named by <paramref name="sessionId"/> (default: XDG_SESSION_ID, else the program's own).
    /// </summary>
    public static async Task<SessionWatch> StartAsync(DesktopBuses buses, Action<SessionState> changed, string? sessionId = null)
    {
        ArgumentNullException.ThrowIfNull(buses);
        ArgumentNullException.ThrowIfNull(changed);
        var watch = new SessionWatch(changed);
        // Handlers are live as soon as they are subscribed, so the callback can run before this
        // method has returned the watch to its caller.
        await watch.WatchLoginAsync(buses, sessionId ?? Environment.GetEnvironmentVariable("XDG_SESSION_ID")).ConfigureAwait(false);
        await watch.WatchScreenSaverAsync(buses).ConfigureAwait(false);
        return watch;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (IDisposable w in watches)
            {
                w.Dispose();
            }

            // Emptying the list makes a second Dispose do nothing. The bus connections are left
            // open, as they come from the DesktopBuses passed in.
            watches.Clear();
        }
    }

    private async Task WatchLoginAsync(DesktopBuses buses, string? sessionId)
    {
        const string feature = "the lock and sleep watch";
        DBusConnection? bus = await buses.ConnectAsync(DesktopBus.System, feature).ConfigureAwait(false);
        if (bus is null)
        {
            return;
        }

        if (!await DBusCalls.IsPresentAsync(bus, LoginService).ConfigureAwait(false))
        {
            Log.Info($"D-Bus: {feature} is off: no logind on the system bus");
            return;
        }

        // The sleep signal has its own try, so when it cannot be watched the lock watch below is
        // still set up.
        try
        {
            Add(await DBusCalls.WatchBoolSignalAsync(bus, LoginService, LoginPath, LoginManager, "PrepareForSleep", "logind", asleep => Update(s => s with { Asleep = asleep })).ConfigureAwait(false));
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e))
        {
            Log.Info($"D-Bus: the sleep watch is off: {DBusCalls.Describe(e)}");
        }

        // The lock signals belong to one session object, so its path must be known before
        // subscribing. On null the reason has already been logged.
        string? path = await SessionPathAsync(bus, sessionId).ConfigureAwait(false);
        if (path is null)
        {
            return;
        }

        try
        {
            // Subscribing comes before the reading below; the other way round, a lock falling
            // between the two would be missed.
            Add(await DBusCalls.WatchSignalAsync(bus, LoginService, path, LoginSession, "Lock", "logind", () => Update(s => s with { SessionLocked = true })).ConfigureAwait(false));
            Add(await DBusCalls.WatchSignalAsync(bus, LoginService, path, LoginSession, "Unlock", "logind", () => Update(s => s with { SessionLocked = false })).ConfigureAwait(false));
            Add(await DBusCalls.WatchPropertiesAsync(bus, LoginService, path, LoginSession, "logind", changed =>
            {
                // A null result, with no usable LockedHint in this change, leaves the lock flag as
                // it was.
                if (DBusCalls.Bool(changed, "LockedHint", "logind") is { } locked)
                {
                    Update(s => s with { SessionLocked = locked });
                }
            }).ConfigureAwait(false));
            Dictionary<string, VariantValue> properties = await DBusCalls.GetAllAsync(bus, LoginService, path, LoginSession).ConfigureAwait(false);
            // Only true is applied: false is already the starting value, and writing it could undo
            // a Lock signal that arrived during the reading.
            if (DBusCalls.Bool(properties, "LockedHint", "logind") is true)
            {
                Update(s => s with { SessionLocked = true });
            }
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e))
        {
            Log.Info($"D-Bus: the lock watch is off: logind's session {path} cannot be read ({DBusCalls.Describe(e)})");
        }
    }

    private static async Task<string?> SessionPathAsync(DBusConnection bus, string? sessionId)
    {
        try
        {
            // A null or empty id means no session was named, so logind is asked which session this
            // process belongs to.
            return sessionId is { Length: > 0 }
                ? await DBusCalls.CallAsync(bus, LoginService, LoginPath, LoginManager, "GetSession", sessionId, "o", static r => r.ReadObjectPathAsString()).ConfigureAwait(false)
                : await GetSessionByPidAsync(bus).ConfigureAwait(false);
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e))
        {
            Log.Info($"D-Bus: the lock watch is off: logind knows no session of this program ({DBusCalls.Describe(e)})");
            return null;
        }
    }

    private static Task<string> GetSessionByPidAsync(DBusConnection bus)
    {
        MessageWriter writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(LoginService, LoginPath, LoginManager, "GetSessionByPID", "u");
        // The body must match the "u" signature in the header: exactly one unsigned 32-bit value,
        // hence the cast.
        writer.WriteUInt32((uint)Environment.ProcessId);
        return bus.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.SignatureAsString == "o"
            ? m.GetBodyReader().ReadObjectPathAsString()
            : throw new DBusReplyShapeException(m.SignatureAsString, "o"), null);
    }

    private async Task WatchScreenSaverAsync(DesktopBuses buses)
    {
        const string feature = "the screen saver watch";
        DBusConnection? bus = await buses.ConnectAsync(DesktopBus.Session, feature).ConfigureAwait(false);
        if (bus is null)
        {
            return;
        }

        if (!await DBusCalls.IsPresentAsync(bus, ScreenSaverService).ConfigureAwait(false))
        {
            Log.Info($"D-Bus: {feature} is off: no screen saver on the session bus");
            return;
        }

        try
        {
            Add(await DBusCalls.WatchBoolSignalAsync(bus, ScreenSaverService, ScreenSaverPath, ScreenSaverService, "ActiveChanged", "the screen saver", active => Update(s => s with { ScreenSaverActive = active })).ConfigureAwait(false));
            // The signal tells only of changes, so a screen saver already running when the program
            // starts is found by asking.
            bool active = await DBusCalls.CallAsync(bus, ScreenSaverService, ScreenSaverPath, ScreenSaverService, "GetActive", null, "b", static r => r.ReadBool()).ConfigureAwait(false);
            if (active)
            {
                Update(s => s with { ScreenSaverActive = true });
            }
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e))
        {
            Log.Info($"D-Bus: {feature} is off: no screen saver on the session bus ({DBusCalls.Describe(e)})");
        }
    }

    private void Add(IDisposable watch)
    {
        lock (gate)
        {
            watches.Add(watch);
        }
    }

    /// <summary>
    /// Takes a function rather than a finished state, so each handler changes its own flag on top
    /// of the latest value and keeps the others.
    /// </summary>
    private void Update(Func<SessionState, SessionState> change)
    {
        SessionState now;
        lock (gate)
        {
            SessionState was = state;
            state = change(state);
            // Records compare by value, so repeated news ends here: a Lock signal followed by
            // LockedHint true gives one callback, not two.
            if (state == was)
            {
                return;
            }

            now = state;
        }

        Log.Info($"desktop: {now}");
        // Called after the gate is released, so a slow callback does not block other threads that
        // read State or bring further signals.
        changed(now);
    }
}
