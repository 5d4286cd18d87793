namespace Wallmate.Engine.Backends;

/// <summary>
/// What the desktop offers the program's window beyond drawing: showing and hiding it, where it is, the work area,
/// desktop wallpaper mode, how much of it is covered, and the monitors. A back end that has a desktop implements it
/// (<see cref="IBackend.Desktop"/>); each desktop's half lives in its own folder inside that back end, and nothing
/// above the back end knows which desktop answers. Rectangles are in screen pixels; main thread only, and every
/// event is raised on the main thread, from the back end's event poll.
/// </summary>
public interface IDesktopPort : IWindow
{
    /// <summary>Whether the user put the window away (<see cref="Show"/> false): off the screen and the task bar.</summary>
    bool IsPutAway { get; }

    /// <summary>Shows the window again (restored, raised and focused) or puts it away; the program runs on either way.</summary>
    void Show(bool shown);

    /// <summary>
    /// <paramref name="urgent"/>: brings the window up wherever it was (hidden, minimised, on another workspace, behind
    /// other windows or under a fullscreen one) on the workspace the user is on, in front, focused, and kept above the
    /// others until this is called with false, which only lets it be covered again. As the desktop's wallpaper the
    /// window comes over the desktop as a normal window for the while and becomes the wallpaper again on false, the
    /// mode kept throughout. Answers whether the window is on the screen.
    /// </summary>
    bool Summon(bool urgent);

    /// <summary>
    /// Where the normal window is and how large it is of its own (in desktop mode: where it comes back to): a window
    /// shrunk to fit a monitor, or turned for a scene and back, is told at the size it was given.
    /// </summary>
    (int X, int Y, int Width, int Height) Placement { get; }

    /// <summary>Moves the window's top-left corner (one off the work area of its monitor is brought onto it); in desktop mode, where the normal window comes back.</summary>
    void MoveTo(int x, int y);

    /// <summary>Where a normal window may be on the monitor the window is on: that monitor without the desktop's panels and docks; (0, 0, 0, 0) where nothing tells.</summary>
    (int X, int Y, int Width, int Height) WorkArea { get; }

    /// <summary>How much of the window other windows hide now (in desktop mode: how much of its monitor's desktop shows).</summary>
    DesktopCover Cover { get; }

    /// <summary>Whether the window is the desktop's background window (see <see cref="SetDesktopWallpaper"/>).</summary>
    bool IsDesktopWallpaper { get; }

    /// <summary>
    /// Enters (<paramref name="on"/>) or leaves desktop wallpaper mode and says whether the window is now in the mode
    /// asked for. In the mode the window is the desktop's background window covering one monitor; where the desktop
    /// cannot do that, <see cref="DesktopWallpaperProblem"/> says why and the window stays a normal one. Leaving puts
    /// the window back where and as large as it was.
    /// </summary>
    bool SetDesktopWallpaper(bool on);

    /// <summary>Why desktop wallpaper mode could not be entered the last time it was asked for; null when it could.</summary>
    string? DesktopWallpaperProblem { get; }

    /// <summary>
    /// <see cref="DesktopWallpaperProblem"/> as a key that stays when the words change, for a notice in the user's
    /// language ("no-display", "x11-only", "no-ewmh", "no-desktop-type", "not-taken"); null when the mode could be entered.
    /// </summary>
    string? DesktopWallpaperProblemKey { get; }

    /// <summary>
    /// The monitor desktop wallpaper mode covers: its name, or <see cref="MonitorChoice.Primary"/>; null (the default)
    /// for the one the window is on when the mode is entered. While the named one is missing, the wallpaper covers
    /// another and moves to it when it comes.
    /// </summary>
    string? MonitorName { get; set; }

    /// <summary>The monitor desktop wallpaper mode covers now; null out of the mode or where the desktop names no monitors.</summary>
    string? DesktopMonitorName { get; }

    /// <summary>The rectangle desktop wallpaper mode covers now; (0, 0, 0, 0) out of the mode.</summary>
    (int X, int Y, int Width, int Height) DesktopArea { get; }

    /// <summary>The desktop's monitors, asked of it now: names, rectangles and physical sizes (so their DPI); empty where it does not tell.</summary>
    IReadOnlyList<MonitorArea> Monitors { get; }

    /// <summary>The names of <see cref="Monitors"/>.</summary>
    IReadOnlyList<string> MonitorNames => [.. Monitors.Select(m => m.Name)];

    /// <summary>The wallpaper followed its monitor to a new place or size, once a whole frame has run at the window's new size.</summary>
    event Action? DesktopAreaChanged;

    /// <summary>
    /// In desktop wallpaper mode, the monitors when they are first looked at and whenever one is added, removed, moved
    /// or resized; none when the mode is left.
    /// </summary>
    event Action<IReadOnlyList<MonitorArea>>? MonitorsChanged;
}
