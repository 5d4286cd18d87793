/*
 * Passes each of the panel's reads and requests straight to the desktop port and keeps no state of
 * its own, so an answer is the port's at the moment of asking.
 */
using Wallmate.Engine.Backends;
using Wallmate.Host.Embedded;

namespace Wallmate.App.Shell;

/// <summary>The desktop port's desktop wallpaper mode, as the embedded host's panel asks for it.</summary>
internal sealed class WindowWallpaperMode(IDesktopPort window) : IDesktopWallpaperMode
{
    public bool IsOn => window.IsDesktopWallpaper;

    public (int Width, int Height) Area => (window.DesktopArea.Width, window.DesktopArea.Height);

    public bool Set(bool on) => window.SetDesktopWallpaper(on);

    public string? Problem => window.DesktopWallpaperProblem;

    public string? ProblemKey => window.DesktopWallpaperProblemKey;

    public IReadOnlyList<string> MonitorNames => window.MonitorNames;

    /// <summary>
    /// Selects the monitor by assigning its name to the port, with no check against MonitorNames
    /// here.
    /// </summary>
    public void CoverMonitor(string name) => window.MonitorName = name;
}
