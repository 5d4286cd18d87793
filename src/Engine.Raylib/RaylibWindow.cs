using System.Numerics;
using Wallmate.Engine.Backends;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The raylib window. Sizes are the framebuffer's, in pixels: raylib changes its screen size the moment a
/// resize is asked for but the framebuffer (what is drawn and read back) only when the window system
/// confirms it a poll later, and reporting the framebuffer keeps drawing, reading and input in agreement.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    private bool closeRequested;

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

    public bool IsHidden => RL.IsWindowMinimized() || RL.IsWindowHidden();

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
