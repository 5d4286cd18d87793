/*
 * Checks how the render window behaves on real X11 displays: as desktop wallpaper, as a normal
 * window losing focus or being minimised, and under the screen saver. Most tests call Managed for
 * a display with a window manager, or are skipped without one, then OpenClickable for a session
 * with a tappable box; one uses the plain display to check the refusal. X11 changes arrive
 * asynchronously, so tests change something with xdotool, xmessage or Xlib and then step the
 * session through WaitFor until the runtime reports the new state.
 */
using System.Diagnostics;
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed partial class WallpaperModeTests(XDisplay plain, ManagedDisplay managed) : IClassFixture<ManagedDisplay>
{
    /// <summary>
    /// Follows one X window through a whole round trip: into desktop mode, a tap, a resize request,
    /// and back to normal.
    /// </summary>
    [SkippableFact]
    public void In_wallpaper_mode_the_window_is_the_desktop_covering_the_screen_and_a_click_still_taps_until_it_leaves()
    {
        XDisplay display = Managed(out string xdotool, out string xprop);
        using WindowSession session = OpenClickable(display, out Taps box);
        // The id is read once and used for all later xprop queries, so the test also needs the
        // mode switch to keep the same X window.
        string window = session.WindowId(xdotool);

        Assert.True(session.Backend.RaylibWindow.SetDesktopWallpaper(true));
        session.Step(10);

        Assert.Contains("_NET_WM_WINDOW_TYPE_DESKTOP", display.Run(xprop, "-id", window, "_NET_WM_WINDOW_TYPE"), StringComparison.Ordinal);
        string state = display.Run(xprop, "-id", window, "_NET_WM_STATE");
        Assert.Contains("_NET_WM_STATE_BELOW", state, StringComparison.Ordinal);
        Assert.Contains("_NET_WM_STATE_SKIP_TASKBAR", state, StringComparison.Ordinal);
        // 4294967295 is 0xFFFFFFFF, the EWMH value for a window shown on all virtual desktops.
        Assert.Contains("4294967295", display.Run(xprop, "-id", window, "_NET_WM_DESKTOP"), StringComparison.Ordinal);
        // Polled, because the new size comes back from the X server some frames after it is asked
        // for.
        WaitFor(session, () => (session.Width, session.Height) == (1920, 1440), "the window never covered the screen");

        // The box sits at the middle of the screen; a click there reaches the character through the desktop window.
        display.Run(xdotool, "mousemove", "--sync", "960", "720");
        // Frames run between the move, the press and the release so that the runtime can see each
        // of them separately.
        session.Step(3);
        display.Run(xdotool, "mousedown", "1");
        session.Step(3);
        display.Run(xdotool, "mouseup", "1");
        session.Step(3);
        Assert.Equal(1, box.Count);

        // The scene may ask for another shape meanwhile: the desktop keeps the screen's, the normal window gets it.
        session.Backend.Window.Resize(240, 180);
        Assert.True(session.Backend.RaylibWindow.SetDesktopWallpaper(false));
        // The session opened at 200x200, so 240x180 can only come from the resize asked for while
        // the window was the desktop.
        WaitFor(session, () => (session.Width, session.Height) == (240, 180), "the normal window did not come back");
        Assert.Contains("_NET_WM_WINDOW_TYPE_NORMAL", display.Run(xprop, "-id", window, "_NET_WM_WINDOW_TYPE"), StringComparison.Ordinal);
        Assert.DoesNotContain("_NET_WM_STATE_BELOW", display.Run(xprop, "-id", window, "_NET_WM_STATE"), StringComparison.Ordinal);
        Assert.False(session.Backend.RaylibWindow.IsDesktopWallpaper);
    }

    /// <summary>
    /// Runs on the plain display, where switching to wallpaper mode must report failure by
    /// returning false and leave the size and mode as they were.
    /// </summary>
    [SkippableFact]
    public void Without_a_window_manager_one_line_says_so_and_the_window_stays_a_normal_one()
    {
        Skip.If(plain.Name is null, plain.Missing);
        // Subscribed before the session opens. Using declarations are disposed in reverse order,
        // so the sink also outlives the session.
        var lines = new MemoryLogSink();
        using IDisposable subscription = Log.AddScopedSink(lines);
        using WindowSession session = WindowSession.Open(plain, 200, 200);
        session.Step(3);

        Assert.False(session.Backend.RaylibWindow.SetDesktopWallpaper(true));
        session.Step(3);

        // Assert.Single fails on two matches as well as on none, so the error must be logged
        // exactly once.
        string line = Assert.Single(lines.Messages(LogLevel.Error), m => m.Contains("wallpaper", StringComparison.Ordinal));
        Assert.Equal("desktop wallpaper mode is not available: no window manager that follows the EWMH hints is running; running as a normal window", line);
        Assert.False(session.Backend.RaylibWindow.IsDesktopWallpaper);
        Assert.Equal((200, 200), (session.Width, session.Height));
    }

    /// <summary>
    /// Covers the normal window's states: focused, behind another window, focused again, minimised,
    /// and restored.
    /// </summary>
    [SkippableFact]
    public void The_window_is_on_the_background_rung_when_another_has_the_focus_and_out_of_sight_when_minimised()
    {
        XDisplay display = Managed(out string xdotool, out _);
        using WindowSession session = OpenClickable(display, out _);
        string window = session.WindowId(xdotool);
        // The focus is asked for explicitly, so the later loss of it is a real change and not the
        // starting state.
        display.Run(xdotool, "windowactivate", "--sync", window);
        WaitFor(session, () => session.Runtime.Activity == WindowActivity.Focused, "the window never had the focus");

        // The cover is as large as the screen, yet the window must only drop to Background and
        // keep running. As the desktop, a window covering the whole screen would pause it instead.
        using (Process cover = display.Start("xmessage", "-geometry", "1920x1440+0+0", "covering"))
        {
            WaitFor(session, () => session.Runtime.Activity == WindowActivity.Background, "another window in front did not put it in the background");
            Assert.False(session.Runtime.IsPaused);
            cover.Kill();
            cover.WaitForExit();
        }

        display.Run(xdotool, "windowactivate", "--sync", window);
        WaitFor(session, () => session.Runtime.Activity == WindowActivity.Focused, "the focus did not come back");

        // Minimising, unlike losing the focus, must pause the loop and report Hidden.
        display.Run(xdotool, "windowminimize", "--sync", window);
        WaitFor(session, () => session.Runtime.IsPaused, "a minimised window did not pause");
        Assert.Equal(WindowActivity.Hidden, session.Runtime.Activity);

        display.Run(xdotool, "windowactivate", "--sync", window);
        WaitFor(session, () => !session.Runtime.IsPaused, "the window did not come back from being minimised");
    }

    [SkippableFact]
    public void While_the_screen_saver_is_on_as_on_a_locked_screen_the_window_is_out_of_sight_and_paused()
    {
        XDisplay display = Managed(out _, out _);
        using WindowSession session = OpenClickable(display, out _);
        session.Step(3);
        // Makes sure the pause seen later is caused by the screen saver and was not there already.
        Assert.False(session.Runtime.IsPaused);
        nint connection = XOpenDisplay(display.Name!);
        Skip.If(connection == 0, "cannot reach the display to start its screen saver");
        try
        {
            // Mode 1 is ScreenSaverActive in Xlib and mode 0, used below, is ScreenSaverReset.
            XForceScreenSaver(connection, 1);
            XFlush(connection);
            WaitFor(session, () => session.Runtime.IsPaused, "the screen saver did not put the window out of sight");
            Assert.Equal(WindowActivity.Hidden, session.Runtime.Activity);
        }
        finally
        {
            // The fixture shares this display between tests, so the saver is reset even when the
            // wait above fails; left on, it could keep the next test's window paused. The flush
            // matters because the connection stays open during the next wait, and the request
            // could otherwise sit in the buffer.
            XForceScreenSaver(connection, 0);
            XFlush(connection);
        }

        WaitFor(session, () => !session.Runtime.IsPaused, "the window did not come back when the screen saver ended");
        XCloseDisplay(connection);
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XForceScreenSaver(nint display, int mode);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Steps the session until the condition holds, or fails with the given message after 20
    /// seconds of real time. The condition is tested before the first step, so one that already
    /// holds returns without running a frame. The limit is checked between steps only and cannot
    /// interrupt a step that blocks.
    /// </summary>
    private static void WaitFor(WindowSession session, Func<bool> condition, string failure)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), failure);
            session.Step();
        }
    }

    /// <summary>
    /// Opens a 200x200 session with a camera that casts pointer hits and one box that counts its
    /// taps. The caller owns the session and must dispose it.
    /// </summary>
    private static WindowSession OpenClickable(XDisplay display, out Taps box)
    {
        WindowSession session = WindowSession.Open(display, 200, 200);
        SceneObject cameraObject = new(session.Runtime, "Main Camera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 1f;
        cameraObject.AddComponent<PointerHitCaster>();
        var target = new SceneObject(session.Runtime, "box");
        target.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 0.3f);
        box = target.AddComponent<Taps>();
        // Runs a few frames so that the new scene is live before a test sends input or changes the
        // window.
        session.Step(3);
        return session;
    }

    /// <summary>
    /// Gives the display that has a window manager, along with the tool paths. Skip.If throws, so
    /// the lines after each check can rely on the display name and the xdotool path being there.
    /// </summary>
    private XDisplay Managed(out string xdotool, out string xprop)
    {
        Skip.If(managed.Display?.Name is null, managed.Missing);
        string? foundTool = XDisplay.FindOnPath("xdotool");
        Skip.If(foundTool is null, "xdotool is not installed (apt-get install xdotool)");
        xdotool = foundTool;
        xprop = XDisplay.FindOnPath("xprop")!;
        return managed.Display;
    }

    /// <summary>
    /// Records how many taps got through the hit test, so a test can tell one tap from none or from
    /// a repeated one.
    /// </summary>
    private sealed class Taps : Component, IPointerTapReceiver
    {
        public int Count { get; private set; }

        public void OnPointerTap(PointerEvent e) => Count++;
    }
}
