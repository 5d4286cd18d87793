namespace Wallmate.Host.Embedded;

/// <summary>
/// The program's desktop wallpaper mode (its window behind every other, as the desktop's background), which the
/// panel offers; the window back end owns it, the host only asks.
/// </summary>
public interface IDesktopWallpaperMode
{
    /// <summary>Whether the window is the desktop's wallpaper now.</summary>
    bool IsOn { get; }

    /// <summary>The size of the monitor the wallpaper covers, in pixels; (0, 0) when not in the mode or unknown.</summary>
    (int Width, int Height) Area => (0, 0);

    /// <summary>Enters or leaves the mode; returns whether the window is now in the mode asked for.</summary>
    bool Set(bool on);

    /// <summary>Why the mode could not be entered the last time it was asked for; null when it could (or was never asked).</summary>
    string? Problem => null;

    /// <summary>
    /// <see cref="Problem"/> as a key the host has words for in every language (its texts "Reason." + key), so a
    /// notice gives its reason in its own language; null where the reason has no key.
    /// </summary>
    string? ProblemKey => null;

    /// <summary>The names of the desktop's monitors the mode can cover; empty where the desktop does not tell.</summary>
    IReadOnlyList<string> MonitorNames => [];

    /// <summary>Has the mode cover the named monitor (or "primary") from now on, moving there if it is on.</summary>
    void CoverMonitor(string name)
    {
    }
}
