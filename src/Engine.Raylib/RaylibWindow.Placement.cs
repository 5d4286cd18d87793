using System.Numerics;
using Wallmate.Engine.Backends;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>The normal window's own place and size, and how they are fitted into a monitor's work area and shown.</summary>
public sealed partial class RaylibWindow
{
    // The window's own place and size: where the user (or the kept placement) put it and as large as it was asked to
    // be, before it was fitted into a monitor's work area; a turn for a scene turns this, so turning back restores it.
    // In desktop wallpaper mode it is where the normal window comes back to.
    private (int X, int Y, int Width, int Height) own;

    // What was last asked of the window system after fitting; a window that differs from it later was moved or
    // resized by the user (or the manager), and that becomes its own. Until the window system has applied a request
    // (or a second has passed), a difference is the request on its way.
    private (int X, int Y, int Width, int Height) applied;
    private long appliedSettles;

    private long? fitWhenFramedBy;

    /// <summary>
    /// Where the normal window is and how large it is of its own (in desktop mode: where it comes back to): a window
    /// shrunk to fit a monitor, or turned for a scene and back, is told at the size it was given.
    /// </summary>
    public (int X, int Y, int Width, int Height) Placement
    {
        get
        {
            Sync();
            return own;
        }
    }

    /// <summary>Moves the window's top-left corner to a place (one off the work area of its monitor is brought onto it); in desktop mode, where the normal window comes back.</summary>
    public void MoveTo(int x, int y)
    {
        Sync();
        own = (x, y, own.Width, own.Height);
        if (!IsDesktopWallpaper)
        {
            Apply();
        }
    }

    /// <summary>
    /// Asks for a client size; it shows in <see cref="Width"/> and <see cref="Height"/> once the window system
    /// has applied it (the next frame or so). A size larger than the monitor's work area is scaled down whole, so
    /// a portrait or landscape request keeps its shape, and the window is moved back onto the work area if the
    /// new size would stick out of it. In desktop mode it is the size the normal window comes back with.
    /// </summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Sync();
        own = (own.X, own.Y, width, height);
        if (!IsDesktopWallpaper)
        {
            Apply();
        }
    }

    /// <summary>
    /// Turns the window's own size so its long side runs the way asked (a square one stays), and shows it fitted to
    /// the work area; turning back gives the size and place it had, however much the turned shape had to shrink. In
    /// desktop mode the desktop keeps the monitor's shape and the normal window comes back turned.
    /// </summary>
    public void Turn(bool landscape)
    {
        Sync();
        if (own.Width != own.Height && (own.Width > own.Height) != landscape)
        {
            own = (own.X, own.Y, own.Height, own.Width);
        }

        if (!IsDesktopWallpaper)
        {
            Apply();
        }
    }

    // The window as the window system has it now: its client area's corner and raylib's size of it.
    private static (int X, int Y, int Width, int Height) Current()
    {
        Vector2 at = RL.GetWindowPosition();
        return ((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    // A window that is no longer as it was last asked to be was moved or resized by hand: that is its own now.
    private void Sync()
    {
        if (IsDesktopWallpaper)
        {
            return;
        }

        (int X, int Y, int Width, int Height) now = Current();
        if (now == applied)
        {
            appliedSettles = 0;
            return;
        }

        if (Environment.TickCount64 < appliedSettles)
        {
            return;
        }

        if ((now.Width, now.Height) != (applied.Width, applied.Height))
        {
            own = (own.X, own.Y, now.Width, now.Height);
        }

        if ((now.X, now.Y) != (applied.X, applied.Y))
        {
            own = (now.X, now.Y, own.Width, own.Height);
        }

        applied = now;
    }

    // Shows the window's own place and size, fitted to the work area of its monitor.
    private void Apply()
    {
        (int X, int Y, int Width, int Height) fitted = Fitted(own);
        (int X, int Y, int Width, int Height) now = Current();
        if ((fitted.Width, fitted.Height) != (now.Width, now.Height))
        {
            RL.SetWindowSize(fitted.Width, fitted.Height);
        }

        if ((fitted.X, fitted.Y) != (now.X, now.Y))
        {
            RL.SetWindowPosition(fitted.X, fitted.Y);
        }

        Applied(fitted);
    }

    private void Applied((int X, int Y, int Width, int Height) area)
    {
        applied = area;
        appliedSettles = Environment.TickCount64 + 1000;
    }

    /// <summary>
    /// <paramref name="area"/> inside the work area of the monitor its centre is on (the nearest one), the frame the
    /// window manager draws included: scaled down whole where it is too large, moved in where it sticks out.
    /// </summary>
    private (int X, int Y, int Width, int Height) Fitted((int X, int Y, int Width, int Height) area)
    {
        (int X, int Y, int Width, int Height) room = RoomAt(area.X + (area.Width / 2), area.Y + (area.Height / 2), out (int Left, int Right, int Top, int Bottom) frame);
        if (room.Width <= 0 || room.Height <= 0)
        {
            return area;
        }

        (int w, int h) = FitWithin(area.Width, area.Height, room.Width - frame.Left - frame.Right, room.Height - frame.Top - frame.Bottom);
        int x = Math.Clamp(area.X, room.X + frame.Left, Math.Max(room.X + frame.Left, room.X + room.Width - frame.Right - w));
        int y = Math.Clamp(area.Y, room.Y + frame.Top, Math.Max(room.Y + frame.Top, room.Y + room.Height - frame.Bottom - h));
        return (x, y, w, h);
    }

    /// <summary>
    /// Fits the new window now and again at the first poll that sees the window manager's frame (a manager frames a
    /// window a moment after it is mapped; a second or so at most is waited for).
    /// </summary>
    internal void FitOnceFramed(int width, int height)
    {
        Resize(width, height);
        fitWhenFramedBy = Environment.TickCount64 + 1500;
    }

    private void FitWhenFramed()
    {
        if (fitWhenFramedBy is not { } deadline || x11 is null)
        {
            return;
        }

        bool framed = x11.FrameExtents() != (0, 0, 0, 0);
        if (framed || Environment.TickCount64 > deadline)
        {
            fitWhenFramedBy = null;
            if (framed && !IsDesktopWallpaper)
            {
                // The frame changes where the window may be, not what it was asked to be.
                Sync();
                Apply();
            }
        }
    }

    /// <summary>
    /// Where a normal window whose centre is at (<paramref name="centreX"/>, <paramref name="centreY"/>) may be: the
    /// work area (without panels and docks) of the monitor there, and the frame the window manager puts around it.
    /// The monitor is RandR's where the server has monitors (one output may be split into several), else the window
    /// system's; (0, 0, 0, 0) where neither tells.
    /// </summary>
    private (int X, int Y, int Width, int Height) RoomAt(int centreX, int centreY, out (int Left, int Right, int Top, int Bottom) frame)
    {
        (int X, int Y, int Width, int Height) monitorArea;
        if (x11?.Monitors() is { Count: > 0 } monitors && MonitorChoice.At(monitors, centreX, centreY) is { } on)
        {
            monitorArea = (on.X, on.Y, on.Width, on.Height);
        }
        else
        {
            int monitor = RL.GetCurrentMonitor();
            Vector2 origin = RL.GetMonitorPosition(monitor);
            monitorArea = ((int)origin.X, (int)origin.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }

        frame = x11?.FrameExtents() ?? (0, 0, 0, 0);
        return x11 is null || monitorArea.Width <= 0 ? monitorArea : x11.WorkArea(monitorArea);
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

    /// <summary>The work area of the monitor the normal window's centre is on (the nearest one).</summary>
    public (int X, int Y, int Width, int Height) WorkArea
    {
        get
        {
            (int X, int Y, int Width, int Height) at = Placement;
            return RoomAt(at.X + (at.Width / 2), at.Y + (at.Height / 2), out _);
        }
    }
}
