using Wallmate.Engine.Raylib;
using Wallmate.Host.Embedded;

namespace Wallmate.App;

/// <summary>The window back end's desktop wallpaper mode, as the embedded host's panel asks for it.</summary>
internal sealed class WindowWallpaperMode(RaylibWindow window) : IDesktopWallpaperMode
{
    public bool IsOn => window.IsDesktopWallpaper;

    public (int Width, int Height) Area => (window.DesktopArea.Width, window.DesktopArea.Height);

    public bool Set(bool on) => window.SetDesktopWallpaper(on);

    public string? Problem => window.DesktopWallpaperProblem;

    public string? ProblemKey => window.DesktopWallpaperProblemKey;

    public IReadOnlyList<string> MonitorNames => window.MonitorNames;

    public void CoverMonitor(string name) => window.MonitorName = name;
}
