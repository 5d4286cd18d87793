using System.Numerics;
using Raylib_cs;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The raylib window. Sizes are the framebuffer's, in pixels: raylib changes its screen size the moment a
/// resize is asked for but the framebuffer (what is drawn and read back) only when the window system
/// confirms it a poll later, and reporting the framebuffer keeps drawing, reading and input in agreement.
/// <para>On X11 the window also keeps a connection of its own to the display (see <c>X11Session</c>), which
/// tells when it is unmapped, fully covered or behind the screen saver, and makes desktop wallpaper mode.</para>
/// </summary>
public sealed class RaylibWindow : IDesktopPort
{
    private X11Session? x11;
    private bool closeRequested;

    // The window's own place and size: where the user (or the kept placement) put it and as large as it was asked to
    // be, before it was fitted into a monitor's work area; a turn for a scene turns this, so turning back restores it.
    // In desktop wallpaper mode it is where the normal window comes back to.
    private (int X, int Y, int Width, int Height) own;

    // What was last asked of the window system after fitting; a window that differs from it later was moved or
    // resized by the user (or the manager), and that becomes its own. Until the window system has applied a request
    // (or a second has passed), a difference is the request on its way.
    private (int X, int Y, int Width, int Height) applied;
    private long appliedSettles;
    private bool closeDeclined;

    // How often desktop wallpaper mode looks at the server's monitors: a change is followed within a second.
    private const int MonitorLookMilliseconds = 400;
    private MonitorArea? followed;
    private string? followedName;
    private long nextMonitorLook;
    private IReadOnlyList<MonitorArea>? lastMonitors;
    private long? fitWhenFramedBy;
    // The wallpaper's new area is told once a whole frame has run at its size (the views made for the window's size
    // are made again at the end of a frame), or a second on.
    private long? areaAnnouncedBy;
    private long framesBegun;
    private long? sizedInFrame;

    // An alarm in desktop wallpaper mode: for the ring the window is an ordinary one in front of the others, and the
    // desktop's again after. The mode, the area it covers and the window's own place stay as they were meanwhile.
    private bool overDesktop;

    internal RaylibWindow()
    {
        own = applied = Current();
    }

    // The DPI is looked at again at most this often: each look is two round trips to the server.
    private const int DpiLookMilliseconds = 1000;
    private float dpi = Screen.StandardDpi;
    private long nextDpiLook;

    public int Width => RL.GetRenderWidth();

    /// <summary>
    /// The DPI of the monitor the window is on: Xft.dpi where the desktop sets it, else the RandR monitor's by its
    /// millimetres; the standard 96 off X11 or where neither tells. A change (a scaling setting, a move to
    /// another monitor) is seen within a second.
    /// </summary>
    public float Dpi
    {
        get
        {
            if (x11 is { } session && Environment.TickCount64 >= nextDpiLook)
            {
                nextDpiLook = Environment.TickCount64 + DpiLookMilliseconds;
                (int x, int y) = IsDesktopWallpaper
                    ? (DesktopArea.X + (DesktopArea.Width / 2), DesktopArea.Y + (DesktopArea.Height / 2))
                    : ((int)RL.GetWindowPosition().X + (RL.GetScreenWidth() / 2), (int)RL.GetWindowPosition().Y + (RL.GetScreenHeight() / 2));
                float now = session.Dpi(x, y) ?? Screen.StandardDpi;
                if (now != dpi)
                {
                    Log.Info($"display: {now:0.#} dpi, overlays drawn at {Screen.ScaleFor(now):0.##}x");
                    dpi = now;
                }
            }

            return dpi;
        }
    }

    public int Height => RL.GetRenderHeight();

    /// <summary>Stays true once the user asked: raylib forgets the request at its next event poll.</summary>
    public bool CloseRequested
    {
        get
        {
            LatchCloseRequest();
            return closeRequested;
        }
    }

    /// <summary>
    /// Forgets the request. raylib still reports it until its next event poll, so until then it is not taken up
    /// again: one click of the close button is one request.
    /// </summary>
    public void DeclineClose()
    {
        closeRequested = false;
        closeDeclined = true;
    }

    /// <summary>
    /// Hidden when minimised, hidden, unmapped or behind the screen saver (a locked screen); in the background
    /// when fully covered by other windows, or when another window has the focus; focused otherwise. As the
    /// desktop's wallpaper, "focused" means seen: hidden under a fullscreen or maximised window over its monitor,
    /// in the background while other windows cover most of the monitor, focused while enough of it shows.
    /// </summary>
    public WindowActivity Activity
    {
        get
        {
            if (RL.IsWindowMinimized() || RL.IsWindowHidden())
            {
                return WindowActivity.Hidden;
            }

            if (x11 is { } session)
            {
                session.Drain();
                if (session.Unmapped || session.ScreenSaverOn())
                {
                    return WindowActivity.Hidden;
                }

                if (IsDesktopWallpaper && !overDesktop)
                {
                    // A desktop window never has the focus: what counts is whether its monitor's desktop shows.
                    return session.Coverage(DesktopArea) switch
                    {
                        DesktopCover.Covered => WindowActivity.Hidden,
                        DesktopCover.MostlyCovered => WindowActivity.Background,
                        _ when session.FullyCovered => WindowActivity.Background,
                        _ => WindowActivity.Focused,
                    };
                }

                return session.FullyCovered || !RL.IsWindowFocused() ? WindowActivity.Background : WindowActivity.Focused;
            }

            return RL.IsWindowFocused() ? WindowActivity.Focused : WindowActivity.Background;
        }
    }

    public bool IsHidden => Activity == WindowActivity.Hidden;

    /// <summary>Whether the user put the window away (<see cref="Show"/> false): off the screen and the task bar.</summary>
    public bool IsPutAway => RL.IsWindowHidden() || RL.IsWindowMinimized();

    /// <summary>
    /// Shows the window again (restored, raised and focused, on the workspace the user is on) or puts it away; the
    /// program runs on either way.
    /// </summary>
    public void Show(bool shown)
    {
        if (shown)
        {
            Bring(above: false);
        }
        else
        {
            RL.SetWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>
    /// <paramref name="urgent"/>: brings the window up wherever it was (hidden, minimised, on another workspace,
    /// behind other windows or under a fullscreen one) on the workspace the user is on, in front, focused, and
    /// kept above the others until this is called with false, which only lets it be covered again. As the
    /// desktop's wallpaper (which a manager never raises) it comes in front as an ordinary window filling its
    /// monitor's work area, and false makes it the wallpaper on that monitor again; the mode stays on throughout.
    /// Answers whether the window is on the screen.
    /// </summary>
    public bool Summon(bool urgent)
    {
        if (IsDesktopWallpaper)
        {
            return urgent ? ComeOverDesktop() : GoBackUnderneath();
        }

        if (!urgent)
        {
            x11?.LetDown();
            return !IsPutAway;
        }

        Bring(above: true);
        bool came = x11 is null || x11.WaitUntilMapped();

        // A window that was withdrawn is the manager's again only once it is mapped; what it was asked before went by it.
        x11?.AskInFront(above: true);
        if (!came)
        {
            Log.Error("the window was asked to come up, but the window manager did not map it");
        }

        return came && !IsPutAway;
    }

    private bool ComeOverDesktop()
    {
        if (x11 is not { } session)
        {
            return !IsHidden;
        }

        if (overDesktop)
        {
            // Another alarm while one rings: in front again, should the user have put something over it.
            session.AskInFront(above: true);
            return !IsHidden;
        }

        overDesktop = true;
        (int X, int Y, int Width, int Height) room = session.WorkArea(DesktopArea);
        bool came = session.ComeOverDesktop(room);
        if (came)
        {
            Log.Info($"desktop wallpaper mode: the window comes in front of the others for the alarm, over {room.Width}x{room.Height} at {room.X},{room.Y}");
        }
        else
        {
            Log.Error("the window was asked to come in front of the desktop, but the window manager did not map it");
        }

        return came;
    }

    private bool GoBackUnderneath()
    {
        if (!overDesktop || x11 is not { } session)
        {
            return !IsHidden;
        }

        overDesktop = false;
        bool back = session.BecomeDesktop(DesktopArea);
        if (back)
        {
            Log.Info($"desktop wallpaper mode: the window is the desktop's again, {DesktopArea.Width}x{DesktopArea.Height} at {DesktopArea.X},{DesktopArea.Y}");
        }
        else
        {
            Log.Error("the window was to be the desktop's again, but the window manager did not take it back");
        }

        return back;
    }

    // The window system's own restore and show wait for the window to become visible, without end while other events
    // are queued; a window its manager keeps on another workspace never does. So the manager is asked first to bring
    // it here, and a minimised window is restored by the manager, which the window system then hears of.
    private void Bring(bool above)
    {
        bool minimised = RL.IsWindowMinimized();
        x11?.PrepareToCome(above);
        if (x11 is not null && minimised)
        {
            x11.AskInFront(above);
        }

        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (minimised && x11 is null)
        {
            RL.RestoreWindow();
        }

        RL.SetWindowFocused();
        x11?.AskInFront(above);
    }

    /// <summary>Whether the window is the desktop's background window (see <see cref="SetDesktopWallpaper"/>).</summary>
    public bool IsDesktopWallpaper { get; private set; }

    /// <summary>Why desktop wallpaper mode could not be entered the last time it was asked for; null when it could.</summary>
    public string? DesktopWallpaperProblem { get; private set; }

    /// <summary>
    /// <see cref="DesktopWallpaperProblem"/> as a key that stays when the words change, for a notice in the user's
    /// language: "no-display", "x11-only", "no-ewmh", "no-desktop-type" or "not-taken"; null when the mode could be entered.
    /// </summary>
    public string? DesktopWallpaperProblemKey { get; private set; }

    /// <summary>
    /// Enters (<paramref name="on"/>) or leaves desktop wallpaper mode and says whether the window is now in
    /// the mode asked for. In the mode the window is the desktop's background window: below all others, on
    /// every workspace, off the task bar, covering the monitor it is on, still taking the pointer. Where the
    /// platform or the window manager cannot do that, one line says why and the window stays a normal one.
    /// Leaving puts the window back where and as large as it was.
    /// </summary>
    public bool SetDesktopWallpaper(bool on)
    {
        if (on == IsDesktopWallpaper)
        {
            return true;
        }

        if (!on)
        {
            x11!.WatchOtherWindows(false);
            bool summoned = overDesktop;
            overDesktop = false;
            IsDesktopWallpaper = false;
            DesktopArea = default;
            followed = null;
            followedName = null;
            lastMonitors = null;
            areaAnnouncedBy = null;

            // The window's own place and size, inside the work area of the monitor it comes back on; fitted again
            // once the manager has framed it (a desktop window has no frame to measure).
            (int X, int Y, int Width, int Height) back = Fitted(own);
            bool restored = x11.BecomeNormal(back);
            Applied(back);
            fitWhenFramedBy = Environment.TickCount64 + 1500;
            MonitorsChanged?.Invoke([]);
            if (summoned)
            {
                // Left during a ring: still in front until the alarm lets it down.
                x11.AskInFront(above: true);
            }

            if (!restored)
            {
                Log.Error("leaving desktop wallpaper mode: the window manager did not map the window again");
            }

            return restored;
        }

        X11Session? session = x11;
        (string Key, string Text)? problem = session is null
            ? (OperatingSystem.IsLinux() ? ("no-display", "it needs an X11 display (DISPLAY), and there is none here") : ("x11-only", "it is built for X11 only"))
            : session.DesktopTypeProblem();
        if (session is null || problem is not null)
        {
            Log.Error($"desktop wallpaper mode is not available: {problem?.Text}; running as a normal window");
            DesktopWallpaperProblem = problem?.Text;
            DesktopWallpaperProblemKey = problem?.Key;
            return false;
        }

        Sync();
        (int X, int Y, int Width, int Height) screen = EnterArea(session, own);
        if (!session.BecomeDesktop(screen))
        {
            Log.Error("desktop wallpaper mode is not available: the window manager did not take the window back; running as a normal window");
            DesktopWallpaperProblem = "the window manager did not take the window";
            DesktopWallpaperProblemKey = "not-taken";
            session.BecomeNormal(applied);
            followed = null;
            return false;
        }

        IsDesktopWallpaper = true;
        DesktopWallpaperProblem = null;
        DesktopWallpaperProblemKey = null;
        DesktopArea = screen;
        session.WatchOtherWindows(true);
        nextMonitorLook = 0;
        string where = followed is { } m ? $"monitor {m.Name}, " : string.Empty;
        Log.Info($"desktop wallpaper mode: {where}{screen.Width}x{screen.Height} at {screen.X},{screen.Y}, below every other window");
        return true;
    }

    /// <summary>
    /// The RandR monitor desktop wallpaper mode covers: its name, or "primary"; null (the default) for the one the
    /// window is on when the mode is entered. While the named one is missing, the wallpaper covers another and
    /// moves to it when it comes.
    /// </summary>
    public string? MonitorName { get; set; }

    /// <summary>The display's RandR monitors, asked of the server now; empty off X11 or without RandR monitors.</summary>
    public IReadOnlyList<MonitorArea> Monitors => x11 is { } session ? session.Monitors() : [];

    /// <summary>The names of <see cref="Monitors"/>.</summary>
    public IReadOnlyList<string> MonitorNames => [.. Monitors.Select(m => m.Name)];

    /// <summary>
    /// How much of the window other windows hide: as the desktop's wallpaper, how much of its monitor's desktop shows;
    /// else covered only when the display reports it fully covered. Visible off X11, where nothing tells.
    /// </summary>
    public DesktopCover Cover
    {
        get
        {
            if (x11 is not { } session)
            {
                return DesktopCover.Visible;
            }

            session.Drain();
            if (IsDesktopWallpaper && session.Coverage(DesktopArea) is var cover and not DesktopCover.Visible)
            {
                return cover;
            }

            return session.FullyCovered ? DesktopCover.Covered : DesktopCover.Visible;
        }
    }

    /// <summary>The work area of the monitor the normal window's centre is on (the nearest one).</summary>
    public (int X, int Y, int Width, int Height) WorkArea
    {
        get
        {
            (int X, int Y, int Width, int Height) at = Placement;
            return RoomAt(at.X + (at.Width / 2), at.Y + (at.Height / 2), out _);
        }
    }

    /// <summary>The rectangle desktop wallpaper mode covers now, in screen pixels; (0, 0, 0, 0) out of the mode.</summary>
    public (int X, int Y, int Width, int Height) DesktopArea { get; private set; }

    /// <summary>
    /// Raised on the main thread when the wallpaper followed its monitor to a new place or size, once a whole frame has
    /// run at the window's new size (what the scene made for the old size is made again by then).
    /// </summary>
    public event Action? DesktopAreaChanged;

    // The area to cover on entering: the chosen RandR monitor, or, without RandR, the monitor the window system puts the window on.
    private (int X, int Y, int Width, int Height) EnterArea(X11Session session, (int X, int Y, int Width, int Height) window)
    {
        IReadOnlyList<MonitorArea> monitors = session.Monitors();
        if (monitors.Count > 0)
        {
            string? current = MonitorName is null ? MonitorChoice.At(monitors, window.X + (window.Width / 2), window.Y + (window.Height / 2))?.Name : null;
            MonitorArea chosen = MonitorChoice.Pick(monitors, MonitorName, current)!.Value;
            if (MonitorName is not null && MonitorName != MonitorChoice.Primary && chosen.Name != MonitorName)
            {
                Log.Error($"--monitor {MonitorName}: there is no such monitor (there are {string.Join(", ", monitors.Select(m => m.Name))}); covering {chosen.Name} until it appears");
            }

            followed = chosen;
            return (chosen.X, chosen.Y, chosen.Width, chosen.Height);
        }

        Log.Info("the display reports no RandR monitors: the wallpaper covers the monitor the window is on");
        followed = null;
        int monitor = RL.GetCurrentMonitor();
        Vector2 origin = RL.GetMonitorPosition(monitor);
        return ((int)origin.X, (int)origin.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    // A monitor added, removed or resized is seen at the next look; the window moves over the monitor it follows,
    // or over another while that one is gone. One round trip to the server each time.
    private void FollowMonitors()
    {
        // Over the desktop for an alarm, the window stays where the user sees it; the look is taken once it is back.
        if (!IsDesktopWallpaper || overDesktop || x11 is not { } session || Environment.TickCount64 < nextMonitorLook)
        {
            return;
        }

        nextMonitorLook = Environment.TickCount64 + MonitorLookMilliseconds;
        IReadOnlyList<MonitorArea> monitors = session.Monitors();
        bool listChanged = lastMonitors is null || !lastMonitors.SequenceEqual(monitors);
        lastMonitors = monitors;
        if (followed is not null && MonitorChoice.Pick(monitors, MonitorName ?? followedName, followed.Value.Name) is { } chosen && chosen != followed.Value)
        {
            followedName ??= followed.Value.Name;
            followed = chosen;
            DesktopArea = (chosen.X, chosen.Y, chosen.Width, chosen.Height);
            session.MoveResize(DesktopArea);
            Log.Info($"desktop wallpaper mode: now on monitor {chosen}");

            areaAnnouncedBy = Environment.TickCount64 + 1000;
            sizedInFrame = null;
        }

        if (listChanged)
        {
            MonitorsChanged?.Invoke(monitors);
        }
    }

    /// <summary>The RandR monitor desktop wallpaper mode covers now; null out of the mode or without RandR monitors.</summary>
    public string? DesktopMonitorName => IsDesktopWallpaper ? followed?.Name : null;

    /// <summary>
    /// Raised on the main thread, in desktop wallpaper mode, with the server's monitors when they are first looked at
    /// and whenever one is added, removed, moved or resized; with none when the mode is left.
    /// </summary>
    public event Action<IReadOnlyList<MonitorArea>>? MonitorsChanged;

    /// <summary>The window type the window manager reads (_NET_WM_WINDOW_TYPE), by atom name; empty off X11.</summary>
    public IReadOnlyList<string> WindowTypes => x11?.WindowTypes() ?? [];

    /// <summary>
    /// Whether the loop can sleep to its next frame and still hear the input: the display wakes it when raylib's
    /// connection has events, so there is no need to wake every few milliseconds to poll.
    /// </summary>
    internal bool WakesForInput => x11 is { DrawingConnection: >= 0 };

    /// <summary>
    /// Sleeps up to <paramref name="time"/>. Input for raylib is polled (<paramref name="poll"/>) the moment it
    /// arrives; the sleep ends early, answering true, when the window's state changed
    /// (mapped, unmapped, covered, back from being minimised), so the next frame sees it at once, and when
    /// <see cref="Wake"/> was called.
    /// </summary>
    internal bool SleepUntilNews(TimeSpan time, Action poll)
    {
        if (x11 is null)
        {
            Thread.Sleep(time);
            return false;
        }

        long end = Environment.TickCount64 + (long)Math.Ceiling(time.TotalMilliseconds);
        bool hidden = IsHidden;
        while (true)
        {
            long left = end - Environment.TickCount64;
            if (left <= 0)
            {
                return false;
            }

            switch (x11.WaitForNews(TimeSpan.FromMilliseconds(left), watchInput: true))
            {
                case X11Session.News.None:
                    return false;
                case X11Session.News.Woken:
                    return true;
                case X11Session.News.Input:
                    poll();
                    if (IsHidden != hidden)
                    {
                        return true;
                    }

                    break;
                default:
                    if (x11.Drain())
                    {
                        return true;
                    }

                    break;
            }
        }
    }

    /// <summary>Ends a <see cref="SleepUntilNews"/> in progress, or the next one; from any thread.</summary>
    internal void Wake() => x11?.Wake();

    internal void AttachX11(X11Session? session) => x11 = session;

    /// <summary>The left-button presses the display's input extension reported so far (read now); null where it cannot tell.</summary>
    internal long? RawLeftPresses()
    {
        if (x11 is not { } session)
        {
            return null;
        }

        session.Drain();
        return session.RawLeftPresses;
    }

    /// <summary>The right-button presses the display's input extension reported so far (read now); null where it cannot tell.</summary>
    internal long? RawRightPresses()
    {
        if (x11 is not { } session)
        {
            return null;
        }

        session.Drain();
        return session.RawRightPresses;
    }

    /// <summary>Whether the pointer is over the window now, asked of the display; null where it cannot tell.</summary>
    internal bool? PointerInside() => x11?.PointerInWindow(Width, Height).Inside;

    internal void DetachX11()
    {
        x11?.Dispose();
        x11 = null;
    }

    /// <summary>
    /// Where the normal window is and how large it is of its own (in desktop mode: where it comes back to): a window
    /// shrunk to fit a monitor, or turned for a scene and back, is told at the size it was given.
    /// </summary>
    public (int X, int Y, int Width, int Height) Placement
    {
        get
        {
            Sync();
            return own;
        }
    }

    /// <summary>Moves the window's top-left corner to a place (one off the work area of its monitor is brought onto it); in desktop mode, where the normal window comes back.</summary>
    public void MoveTo(int x, int y)
    {
        Sync();
        own = (x, y, own.Width, own.Height);
        if (!IsDesktopWallpaper)
        {
            Apply();
        }
    }

    /// <summary>
    /// Asks for a client size; it shows in <see cref="Width"/> and <see cref="Height"/> once the window system
    /// has applied it (the next frame or so). A size larger than the monitor's work area is scaled down whole, so
    /// a portrait or landscape request keeps its shape, and the window is moved back onto the work area if the
    /// new size would stick out of it. In desktop mode it is the size the normal window comes back with.
    /// </summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Sync();
        own = (own.X, own.Y, width, height);
        if (!IsDesktopWallpaper)
        {
            Apply();
        }
    }

    /// <summary>
    /// Turns the window's own size so its long side runs the way asked (a square one stays), and shows it fitted to
    /// the work area; turning back gives the size and place it had, however much the turned shape had to shrink. In
    /// desktop mode the desktop keeps the monitor's shape and the normal window comes back turned.
    /// </summary>
    public void Turn(bool landscape)
    {
        Sync();
        if (own.Width != own.Height && (own.Width > own.Height) != landscape)
        {
            own = (own.X, own.Y, own.Height, own.Width);
        }

        if (!IsDesktopWallpaper)
        {
            Apply();
        }
    }

    // The window as the window system has it now: its client area's corner and raylib's size of it.
    private static (int X, int Y, int Width, int Height) Current()
    {
        Vector2 at = RL.GetWindowPosition();
        return ((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    // A window that is no longer as it was last asked to be was moved or resized by hand: that is its own now.
    private void Sync()
    {
        if (IsDesktopWallpaper)
        {
            return;
        }

        (int X, int Y, int Width, int Height) now = Current();
        if (now == applied)
        {
            appliedSettles = 0;
            return;
        }

        if (Environment.TickCount64 < appliedSettles)
        {
            return;
        }

        if ((now.Width, now.Height) != (applied.Width, applied.Height))
        {
            own = (own.X, own.Y, now.Width, now.Height);
        }

        if ((now.X, now.Y) != (applied.X, applied.Y))
        {
            own = (now.X, now.Y, own.Width, own.Height);
        }

        applied = now;
    }

    // Shows the window's own place and size, fitted to the work area of its monitor.
    private void Apply()
    {
        (int X, int Y, int Width, int Height) fitted = Fitted(own);
        (int X, int Y, int Width, int Height) now = Current();
        if ((fitted.Width, fitted.Height) != (now.Width, now.Height))
        {
            RL.SetWindowSize(fitted.Width, fitted.Height);
        }

        if ((fitted.X, fitted.Y) != (now.X, now.Y))
        {
            RL.SetWindowPosition(fitted.X, fitted.Y);
        }

        Applied(fitted);
    }

    private void Applied((int X, int Y, int Width, int Height) area)
    {
        applied = area;
        appliedSettles = Environment.TickCount64 + 1000;
    }

    /// <summary>
    /// <paramref name="area"/> inside the work area of the monitor its centre is on (the nearest one), the frame the
    /// window manager draws included: scaled down whole where it is too large, moved in where it sticks out.
    /// </summary>
    private (int X, int Y, int Width, int Height) Fitted((int X, int Y, int Width, int Height) area)
    {
        (int X, int Y, int Width, int Height) room = RoomAt(area.X + (area.Width / 2), area.Y + (area.Height / 2), out (int Left, int Right, int Top, int Bottom) frame);
        if (room.Width <= 0 || room.Height <= 0)
        {
            return area;
        }

        (int w, int h) = FitWithin(area.Width, area.Height, room.Width - frame.Left - frame.Right, room.Height - frame.Top - frame.Bottom);
        int x = Math.Clamp(area.X, room.X + frame.Left, Math.Max(room.X + frame.Left, room.X + room.Width - frame.Right - w));
        int y = Math.Clamp(area.Y, room.Y + frame.Top, Math.Max(room.Y + frame.Top, room.Y + room.Height - frame.Bottom - h));
        return (x, y, w, h);
    }

    /// <summary>
    /// Fits the new window now and again at the first poll that sees the window manager's frame (a manager frames a
    /// window a moment after it is mapped; a second or so at most is waited for).
    /// </summary>
    internal void FitOnceFramed(int width, int height)
    {
        Resize(width, height);
        fitWhenFramedBy = Environment.TickCount64 + 1500;
    }

    private void FitWhenFramed()
    {
        if (fitWhenFramedBy is not { } deadline || x11 is null)
        {
            return;
        }

        bool framed = x11.FrameExtents() != (0, 0, 0, 0);
        if (framed || Environment.TickCount64 > deadline)
        {
            fitWhenFramedBy = null;
            if (framed && !IsDesktopWallpaper)
            {
                // The frame changes where the window may be, not what it was asked to be.
                Sync();
                Apply();
            }
        }
    }

    /// <summary>
    /// Where a normal window whose centre is at (<paramref name="centreX"/>, <paramref name="centreY"/>) may be: the
    /// work area (without panels and docks) of the monitor there, and the frame the window manager puts around it.
    /// The monitor is RandR's where the server has monitors (one output may be split into several), else the window
    /// system's; (0, 0, 0, 0) where neither tells.
    /// </summary>
    private (int X, int Y, int Width, int Height) RoomAt(int centreX, int centreY, out (int Left, int Right, int Top, int Bottom) frame)
    {
        (int X, int Y, int Width, int Height) monitorArea;
        if (x11?.Monitors() is { Count: > 0 } monitors && MonitorChoice.At(monitors, centreX, centreY) is { } on)
        {
            monitorArea = (on.X, on.Y, on.Width, on.Height);
        }
        else
        {
            int monitor = RL.GetCurrentMonitor();
            Vector2 origin = RL.GetMonitorPosition(monitor);
            monitorArea = ((int)origin.X, (int)origin.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }

        frame = x11?.FrameExtents() ?? (0, 0, 0, 0);
        return x11 is null || monitorArea.Width <= 0 ? monitorArea : x11.WorkArea(monitorArea);
    }

    /// <summary>
    /// The largest size of the requested shape that fits the monitor; the request itself when it fits or when
    /// the monitor does not report a size (0).
    /// </summary>
    public static (int Width, int Height) FitWithin(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight))
        {
            return (width, height);
        }

        // Whole-number arithmetic, so the limiting side lands exactly on the monitor's edge.
        if ((long)width * monitorHeight <= (long)height * monitorWidth)
        {
            return ((int)Math.Max(1, (long)width * monitorHeight / height), monitorHeight);
        }

        return (monitorWidth, (int)Math.Max(1, (long)height * monitorWidth / width));
    }

    /// <summary>Raised after every poll of the window system's events, on the main thread.</summary>
    internal event Action? Polled;

    /// <summary>
    /// Called right after every event poll, by whoever polled: raylib keeps what a poll saw (the close flag,
    /// button edges, queued keys) only until the next one, so it is latched here and by the listeners.
    /// </summary>
    internal void AfterPoll()
    {
        closeDeclined = false;
        LatchCloseRequest();
        FitWhenFramed();
        FollowMonitors();
        AnnounceArea();
        Polled?.Invoke();
    }

    /// <summary>Called by the back end as each frame begins (its one event poll of the frame).</summary>
    internal void FrameBegins() => framesBegun++;

    private void AnnounceArea()
    {
        if (areaAnnouncedBy is not { } by)
        {
            return;
        }

        if ((Width, Height) == (DesktopArea.Width, DesktopArea.Height))
        {
            sizedInFrame ??= framesBegun;
        }

        if ((sizedInFrame is { } sized && framesBegun > sized) || Environment.TickCount64 > by)
        {
            areaAnnouncedBy = null;
            sizedInFrame = null;
            DesktopAreaChanged?.Invoke();
        }
    }

    private void LatchCloseRequest()
    {
        if (!closeDeclined && RL.WindowShouldClose())
        {
            closeRequested = true;
        }
    }
}
