/*
 * Puts a real window into desktop-wallpaper mode and checks that the runtime's activity follows
 * how much of it other X11 windows cover. The one test opens a session, makes its window the
 * desktop, then brings up a small window, a large one, and turns the small one fullscreen and
 * later maximised, waiting after each change for the expected activity. Those window states are
 * set by SetFullscreen and SetState, which send a client message to the root window over a
 * connection opened just for that message.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Wallmate.Engine.Backends;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

/// <summary>The desktop wallpaper's power ladder: seen, mostly covered, or under a fullscreen window.</summary>
public sealed partial class WallpaperModeTests
{
    [SkippableFact]
    public void As_the_desktop_the_window_runs_while_seen_slows_when_mostly_covered_and_sleeps_under_a_fullscreen_window()
    {
        XDisplay display = Managed(out string xdotool, out _);
        using WindowSession session = OpenClickable(display, out _);
        Assert.True(session.Backend.RaylibWindow.SetDesktopWallpaper(true));

        // Nothing over it yet: a desktop never has the focus, but it shows.
        WaitFor(session, () => session.Runtime.Activity == WindowActivity.Focused, "the desktop window did not count as seen");

        // This window stays up until the end because it is the one made fullscreen and maximised
        // later. At 400x300 on a 1920x1440 screen it hides about 4 % of the desktop, too little to
        // change the activity.
        using (Process small = display.Start("xmessage", "-title", "small", "-geometry", "400x300+100+100", "small"))
        {
            string smallWindow = display.WaitForWindow(xdotool, "small", onlyVisible: true) ?? throw new TimeoutException("the covering window never appeared");
            // A wait would return at once here, since the activity is already Focused; stepping 20
            // frames gives a wrong change time to show.
            session.Step(20);
            Assert.Equal(WindowActivity.Focused, session.Runtime.Activity);

            // 1800x1300 of 1920x1440 is about 85 % of the screen: enough to slow the desktop, but
            // not to pause it.
            using (Process large = display.Start("xmessage", "-title", "large", "-geometry", "1800x1300+0+0", "large"))
            {
                _ = display.WaitForWindow(xdotool, "large", onlyVisible: true) ?? throw new TimeoutException("the covering window never appeared");
                WaitFor(session, () => session.Runtime.Activity == WindowActivity.Background, "a window over most of the desktop did not slow it");
                Assert.False(session.Runtime.IsPaused);
                // Disposing a Process only releases its handle, so the program must be killed for
                // its window to leave the screen.
                large.Kill();
                large.WaitForExit();
            }

            WaitFor(session, () => session.Runtime.Activity == WindowActivity.Focused, "the desktop did not speed up once uncovered");

            // The small window made fullscreen covers the whole monitor: nothing is drawn, the loop sleeps.
            SetFullscreen(display, smallWindow, true);
            WaitFor(session, () => session.Runtime.IsPaused, "a fullscreen window over the desktop did not put it to sleep");
            Assert.Equal(WindowActivity.Hidden, session.Runtime.Activity);
            // Taken while paused, so the larger count asserted after waking shows that frames are
            // running again.
            int frames = session.Runtime.Time.FrameCount;

            SetFullscreen(display, smallWindow, false);
            WaitFor(session, () => !session.Runtime.IsPaused, "the desktop did not wake when the fullscreen window left it");
            Assert.True(session.Runtime.Time.FrameCount > frames);

            // Maximised is the same: what is left around it is the window manager's, not the desktop's.
            SetState(display, smallWindow, true, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
            WaitFor(session, () => session.Runtime.IsPaused, "a maximised window over the desktop did not put it to sleep");
            // Both directions go in one message, so the window is restored in a single request.
            SetState(display, smallWindow, false, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
            WaitFor(session, () => session.Runtime.Activity == WindowActivity.Focused, "the desktop did not wake when the window was restored");
            small.Kill();
            small.WaitForExit();
        }

        Assert.True(session.Backend.RaylibWindow.SetDesktopWallpaper(false));
    }

    // As a program asks its window manager: a _NET_WM_STATE client message to the root window.
    private static void SetFullscreen(XDisplay display, string window, bool on) => SetState(display, window, on, "_NET_WM_STATE_FULLSCREEN", null);

    /// <summary>
    /// Asks for one or two states to be added or removed. The window id is decimal text, as the
    /// tool that found it prints it; a null second state leaves that slot zero.
    /// </summary>
    private static unsafe void SetState(XDisplay display, string window, bool on, string state, string? second)
    {
        nint connection = XOpenDisplay(display.Name!);
        Skip.If(connection == 0, "cannot reach the display");
        try
        {
            // Xlib's XEvent is a union padded to 24 longs. On 64-bit Linux each field set here
            // begins its own 8-byte slot, so the index is the field's position: 4 is the window, 5
            // the message type, 7 onwards the data.
            long* e = stackalloc long[24];
            // Slots 1 and 11 are not written below and must not carry leftover stack contents.
            new Span<long>(e, 24).Clear();
            e[0] = 33; // ClientMessage
            e[2] = 1; // sent by a client
            e[3] = connection;
            e[4] = Convert.ToInt64(window, System.Globalization.CultureInfo.InvariantCulture);
            e[5] = XInternAtom(connection, "_NET_WM_STATE", 0);
            e[6] = 32; // format
            // The EWMH action: 1 adds the state, 0 removes it.
            e[7] = on ? 1 : 0;
            e[8] = XInternAtom(connection, state, 0);
            e[9] = second is null ? 0 : XInternAtom(connection, second, 0);
            e[10] = 1; // a normal application
            // Substructure notify and redirect. A window manager selects these on the root window,
            // so the event reaches it there.
            const long SubstructureMasks = (1L << 19) | (1L << 20);
            XSendEvent(connection, XDefaultRootWindow(connection), 0, (nint)SubstructureMasks, e);
            // XSendEvent only queues the request in Xlib's buffer; the flush sends it.
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, nint window, int propagate, nint mask, long* e);
}
