using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Raylib;

/// <summary>The monitors the X server reports, and moving the window over one.</summary>
internal sealed partial class X11Session
{
    /// <summary>The server's RandR monitors; empty where RandR (1.5) is missing.</summary>
    public IReadOnlyList<MonitorArea> Monitors() => RandR.Monitors(display, root);

    /// <summary>Moves and sizes the window to <paramref name="area"/> at once.</summary>
    public void MoveResize((int X, int Y, int Width, int Height) area)
    {
        X11.XMoveResizeWindow(display, Window, area.X, area.Y, (uint)Math.Max(1, area.Width), (uint)Math.Max(1, area.Height));
        X11.XFlush(display);
    }

    /// <summary>
    /// The part of <paramref name="monitor"/> the window manager leaves to windows (_NET_WORKAREA, without the
    /// panels and docks); the monitor itself where the manager does not say.
    /// </summary>
    public (int X, int Y, int Width, int Height) WorkArea((int X, int Y, int Width, int Height) monitor)
    {
        nint[] areas = X11.GetProperty(display, root, Atom("_NET_WORKAREA"), X11.XaCardinal);
        nint[] current = X11.GetProperty(display, root, Atom("_NET_CURRENT_DESKTOP"), X11.XaCardinal);
        int index = current.Length == 1 && current[0] >= 0 && (current[0] * 4) + 4 <= areas.Length ? (int)current[0] : 0;
        if (areas.Length < (index * 4) + 4)
        {
            return monitor;
        }

        int x0 = Math.Max(monitor.X, (int)areas[index * 4]);
        int y0 = Math.Max(monitor.Y, (int)areas[(index * 4) + 1]);
        int x1 = Math.Min(monitor.X + monitor.Width, (int)(areas[index * 4] + areas[(index * 4) + 2]));
        int y1 = Math.Min(monitor.Y + monitor.Height, (int)(areas[(index * 4) + 1] + areas[(index * 4) + 3]));
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : monitor;
    }

    /// <summary>The frame the window manager draws around the window (title bar and borders), in pixels; zeros before it has said.</summary>
    public (int Left, int Right, int Top, int Bottom) FrameExtents()
    {
        nint[] extents = X11.GetProperty(display, Window, Atom("_NET_FRAME_EXTENTS"), X11.XaCardinal);
        return extents.Length == 4 ? ((int)extents[0], (int)extents[1], (int)extents[2], (int)extents[3]) : (0, 0, 0, 0);
    }
}
