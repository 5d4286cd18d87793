using System.Numerics;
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
public sealed class RaylibWindow : IWindow
{
    private X11Session? x11;
    private bool closeRequested;
    private (int X, int Y, int Width, int Height) normalArea;

    internal RaylibWindow()
    {
    }

    public int Width => RL.GetRenderWidth();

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
    /// Hidden when minimised, hidden, unmapped or behind the screen saver (a locked screen); in the background
    /// when fully covered by other windows, or when another window has the focus; focused otherwise.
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

                if (session.FullyCovered || (IsDesktopWallpaper ? session.AnotherWindowActive() : !RL.IsWindowFocused()))
                {
                    return WindowActivity.Background;
                }

                return WindowActivity.Focused;
            }

            return RL.IsWindowFocused() ? WindowActivity.Focused : WindowActivity.Background;
        }
    }

    public bool IsHidden => Activity == WindowActivity.Hidden;

    /// <summary>Whether the window is the desktop's background window (see <see cref="SetDesktopWallpaper"/>).</summary>
    public bool IsDesktopWallpaper { get; private set; }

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
            bool restored = x11!.BecomeNormal(normalArea);
            IsDesktopWallpaper = false;
            if (!restored)
            {
                Log.Error("leaving desktop wallpaper mode: the window manager did not map the window again");
            }

            return restored;
        }

        X11Session? session = x11;
        string? problem = session is null
            ? (OperatingSystem.IsLinux() ? "it needs an X11 display (DISPLAY), and there is none here" : "it is built for X11 only")
            : session.DesktopTypeProblem();
        if (session is null || problem is not null)
        {
            Log.Error($"desktop wallpaper mode is not available: {problem}; running as a normal window");
            return false;
        }

        Vector2 at = RL.GetWindowPosition();
        normalArea = ((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        int monitor = RL.GetCurrentMonitor();
        Vector2 origin = RL.GetMonitorPosition(monitor);
        (int X, int Y, int Width, int Height) screen = ((int)origin.X, (int)origin.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (!session.BecomeDesktop(screen))
        {
            Log.Error("desktop wallpaper mode is not available: the window manager did not take the window back; running as a normal window");
            session.BecomeNormal(normalArea);
            return false;
        }

        IsDesktopWallpaper = true;
        Log.Info($"desktop wallpaper mode: {screen.Width}x{screen.Height} at {screen.X},{screen.Y}, below every other window");
        return true;
    }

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

    /// <summary>Whether the pointer is over the window now, asked of the display; null where it cannot tell.</summary>
    internal bool? PointerInside() => x11?.PointerInWindow(Width, Height).Inside;

    internal void DetachX11()
    {
        x11?.Dispose();
        x11 = null;
    }

    /// <summary>
    /// Asks for a client size; it shows in <see cref="Width"/> and <see cref="Height"/> once the window system
    /// has applied it (the next frame or so). A size larger than the monitor is scaled down whole, so a
    /// portrait or landscape request keeps its shape, and the window is moved back onto the monitor if the
    /// new size would stick out of it.
    /// </summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (IsDesktopWallpaper)
        {
            // The desktop keeps the monitor's size; the shape asked for is the one the normal window comes back with.
            normalArea = (normalArea.X, normalArea.Y, width, height);
            return;
        }

        int monitor = RL.GetCurrentMonitor();
        int monitorWidth = RL.GetMonitorWidth(monitor);
        int monitorHeight = RL.GetMonitorHeight(monitor);
        (int w, int h) = FitWithin(width, height, monitorWidth, monitorHeight);
        RL.SetWindowSize(w, h);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            Vector2 origin = RL.GetMonitorPosition(monitor);
            Vector2 at = RL.GetWindowPosition();
            int x = Math.Clamp((int)at.X, (int)origin.X, (int)origin.X + monitorWidth - w);
            int y = Math.Clamp((int)at.Y, (int)origin.Y, (int)origin.Y + monitorHeight - h);
            if (x != (int)at.X || y != (int)at.Y)
            {
                RL.SetWindowPosition(x, y);
            }
        }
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
        LatchCloseRequest();
        Polled?.Invoke();
    }

    private void LatchCloseRequest()
    {
        if (RL.WindowShouldClose())
        {
            closeRequested = true;
        }
    }
}
