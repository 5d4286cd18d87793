/*
 * Exercises the wallpaper mode of the headless window through its IDesktopPort: which monitor it
 * covers, how it follows monitors that go and come back, and how a refusal is reported. A test
 * scripts the surroundings on backend.HeadlessWindow, acts through Port, and calls runtime.Step to
 * run the poll that delivers pending events. The handlers set up in the constructor write those
 * events as text into told, so a test that checks the list repeatedly has to clear it in between.
 */
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;

namespace Wallmate.Engine.Tests;

/// <summary>The scripted desktop behind the headless back end, which the desktop's own tests stand on.</summary>
public sealed class DesktopPortTests : IDisposable
{
    private static readonly MonitorArea Left = new("DP-1", true, 0, 0, 1920, 1080);
    /// <summary>
    /// Starts at x = 1920, where Left ends, so a window moved to x = 2000 lies on this monitor.
    /// </summary>
    private static readonly MonitorArea Right = new("HDMI-1", false, 1920, 0, 1080, 1920);

    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-port-").FullName;
    private readonly HeadlessBackend backend = new(400, 300, desktop: true);
    private readonly EngineRuntime runtime;
    private readonly List<string> told = [];

    public DesktopPortTests()
    {
        runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder) });
        Port.MonitorsChanged += now => told.Add("monitors " + string.Join(",", now.Select(m => m.Name)));
        // The area is read from the port while the event is raised, so the noted text also shows
        // that the port holds the new area by then.
        Port.DesktopAreaChanged += () => told.Add($"area {Port.DesktopArea}");
    }

    private IDesktopPort Port => backend.Desktop!;

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Without_a_desktop_the_headless_back_end_offers_none()
    {
        using var plain = new HeadlessBackend(10, 10);
        Assert.Null(plain.Desktop);
        Assert.Null(((IBackend)plain).Desktop);
    }

    [Fact]
    public void The_wallpaper_covers_the_window_s_monitor_and_follows_it_away_and_back()
    {
        backend.HeadlessWindow.SetMonitors([Left, Right]);
        Port.MoveTo(2000, 100);
        Assert.True(Port.SetDesktopWallpaper(true));
        Assert.Equal("HDMI-1", Port.DesktopMonitorName);
        Assert.Equal((1080, 1920), (runtime.Screen.Width, runtime.Screen.Height));

        // What the desktop tells arrives with the frame's poll, not from inside the call.
        Assert.Empty(told);
        runtime.Step(1);
        Assert.Equal(["monitors DP-1,HDMI-1"], told);

        told.Clear();
        backend.HeadlessWindow.SetMonitors([Left]);
        runtime.Step(1);
        Assert.Equal(["area (0, 0, 1920, 1080)", "monitors DP-1"], told);
        Assert.Equal("DP-1", Port.DesktopMonitorName);

        told.Clear();
        backend.HeadlessWindow.SetMonitors([Left, Right]);
        runtime.Step(1);
        // The fall back to DP-1 did not replace the wallpaper's choice: it returns to HDMI-1 with
        // no further call.
        Assert.Equal("HDMI-1", Port.DesktopMonitorName);
        Assert.Equal(["area (1920, 0, 1080, 1920)", "monitors DP-1,HDMI-1"], told);

        // Leaving gives the window its own size back and tells that no monitor is covered any more.
        told.Clear();
        Assert.True(Port.SetDesktopWallpaper(false));
        // This event is raised inside the call, as no step runs before the check. An empty monitor
        // list joins to nothing, which leaves the trailing space.
        Assert.Equal(["monitors "], told);
        Assert.Equal((2000, 100, 400, 300), Port.Placement);
        Assert.Equal((400, 300), (Port.Width, Port.Height));
        Assert.Null(Port.DesktopMonitorName);
    }

    [Fact]
    public void A_refused_mode_says_why_and_leaves_a_normal_window()
    {
        backend.HeadlessWindow.RefuseDesktopWallpaper(("no-ewmh", "the window manager does not say what it supports"));
        Assert.False(Port.SetDesktopWallpaper(true));
        Assert.False(Port.IsDesktopWallpaper);
        Assert.Equal("no-ewmh", Port.DesktopWallpaperProblemKey);
        runtime.Step(1);
        // A refused attempt queues no event either, so even a poll tells nothing.
        Assert.Empty(told);

        backend.HeadlessWindow.RefuseDesktopWallpaper(null);
        Assert.True(Port.SetDesktopWallpaper(true));
        Assert.Null(Port.DesktopWallpaperProblem);
    }

    [Fact]
    public void A_named_monitor_is_covered_once_it_is_there()
    {
        backend.HeadlessWindow.SetMonitors([Left]);
        Port.MonitorName = "HDMI-1";
        Assert.True(Port.SetDesktopWallpaper(true));
        // The named monitor is missing, so the mode still succeeds and covers the one that is
        // there.
        Assert.Equal("DP-1", Port.DesktopMonitorName);

        backend.HeadlessWindow.SetMonitors([Left, Right]);
        Assert.Equal("HDMI-1", Port.DesktopMonitorName);
        Assert.Equal(["DP-1", "HDMI-1"], Port.MonitorNames);
    }
}
