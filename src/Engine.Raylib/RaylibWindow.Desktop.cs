using System.Numerics;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>Desktop wallpaper mode: the monitor covered and followed, what covers it, and the display's DPI.</summary>
public sealed partial class RaylibWindow
{
    // How often desktop wallpaper mode looks at the server's monitors: a change is followed within a second.
    private const int MonitorLookMilliseconds = 400;
    private MonitorArea? followed;
    private string? followedName;
    private long nextMonitorLook;
    private IReadOnlyList<MonitorArea>? lastMonitors;

    // The wallpaper's new area is told once a whole frame has run at its size (the views made for the window's size
    // are made again at the end of a frame), or a second on.
    private long? areaAnnouncedBy;
    private long framesBegun;
    private long? sizedInFrame;

    // The DPI is looked at again at most this often: each look is two round trips to the server.
    private const int DpiLookMilliseconds = 1000;
    private float dpi = Screen.StandardDpi;
    private long nextDpiLook;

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
}
