using Wallmate.Engine.Backends;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The raylib window. Sizes are the framebuffer's, in pixels: raylib changes its screen size the moment a
/// resize is asked for but the framebuffer (what is drawn and read back) only when the window system
/// confirms it a poll later, and reporting the framebuffer keeps drawing, reading and input in agreement.
/// <para>On X11 the window also keeps a connection of its own to the display (see <c>X11Session</c>), which
/// tells when it is unmapped, fully covered or behind the screen saver, and makes desktop wallpaper mode.</para>
/// </summary>
public sealed partial class RaylibWindow : IDesktopPort
{
    private X11Session? x11;
    private bool closeRequested;

    private bool closeDeclined;

    internal RaylibWindow()
    {
        own = applied = Current();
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

    private void LatchCloseRequest()
    {
        if (!closeDeclined && RL.WindowShouldClose())
        {
            closeRequested = true;
        }
    }
}
