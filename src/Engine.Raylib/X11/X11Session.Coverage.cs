using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// How much of the desktop wallpaper other windows hide, from what the window manager publishes (EWMH): the
/// stacking list, each window's state and where its frame is. A desktop window never has the focus, so this is
/// what tells whether anyone can see it.
/// </summary>
internal sealed partial class X11Session
{
    // Windows over this share of the monitor leave too little showing for the full frame rate.
    private const double MostlyCoveredShare = 0.75;

    // Looked at again when the manager says something changed, and at least this often in case it did not.
    private const double CoverageCheckSeconds = 0.5;

    private double coverageCheckedAt = double.NegativeInfinity;
    private bool coverageStale = true;
    private DesktopCover coverage;

    /// <summary>Starts or stops hearing the manager's changes to the other windows (moves, maps, restacking, states).</summary>
    public void WatchOtherWindows(bool on)
    {
        X11.XSelectInput(display, root, on ? (nint)(X11.SubstructureNotifyMask | X11.PropertyChangeMask) : 0);
        X11.XFlush(display);
        coverageStale = true;
    }

    /// <summary>How much of <paramref name="area"/> (the monitor the wallpaper covers) other windows leave showing.</summary>
    public DesktopCover Coverage((int X, int Y, int Width, int Height) area)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (coverageStale || now - coverageCheckedAt >= CoverageCheckSeconds)
        {
            coverageStale = false;
            coverageCheckedAt = now;
            coverage = Measure(area);
        }

        return coverage;
    }

    private DesktopCover Measure((int X, int Y, int Width, int Height) area)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return DesktopCover.Visible;
        }

        nint[] stacking = X11.GetProperty(display, root, Atom("_NET_CLIENT_LIST_STACKING"), X11.XaWindow);
        nint[] current = X11.GetProperty(display, root, Atom("_NET_CURRENT_DESKTOP"), X11.XaCardinal);
        nint fullscreen = Atom("_NET_WM_STATE_FULLSCREEN");
        nint maxVert = Atom("_NET_WM_STATE_MAXIMIZED_VERT");
        nint maxHorz = Atom("_NET_WM_STATE_MAXIMIZED_HORZ");
        nint hidden = Atom("_NET_WM_STATE_HIDDEN");
        nint desktopType = Atom("_NET_WM_WINDOW_TYPE_DESKTOP");
        var shown = new List<(int X, int Y, int Width, int Height)>();
        foreach (nint client in stacking)
        {
            if (client == Window || client == 0)
            {
                continue;
            }

            nint[] state = X11.GetProperty(display, client, Atom("_NET_WM_STATE"), X11.XaAtom);
            if (state.Contains(hidden) || X11.GetProperty(display, client, Atom("_NET_WM_WINDOW_TYPE"), X11.XaAtom).Contains(desktopType))
            {
                continue;
            }

            // On another workspace (0xFFFFFFFF is every workspace).
            nint[] on = X11.GetProperty(display, client, Atom("_NET_WM_DESKTOP"), X11.XaCardinal);
            if (on.Length == 1 && current.Length == 1 && (on[0] & 0xFFFFFFFF) != 0xFFFFFFFF && on[0] != current[0])
            {
                continue;
            }

            if (Frame(client) is not { } frame)
            {
                continue;
            }

            bool whole = state.Contains(fullscreen) || (state.Contains(maxVert) && state.Contains(maxHorz));
            int centreX = frame.X + (frame.Width / 2);
            int centreY = frame.Y + (frame.Height / 2);
            if (whole && centreX >= area.X && centreX < area.X + area.Width && centreY >= area.Y && centreY < area.Y + area.Height)
            {
                return DesktopCover.Covered;
            }

            shown.Add(frame);
        }

        return CoveredArea(shown, area) >= MostlyCoveredShare * area.Width * area.Height ? DesktopCover.MostlyCovered : DesktopCover.Visible;
    }

    // Where a client's frame is on the screen: the client's own rectangle widened by the frame the manager drew.
    private (int X, int Y, int Width, int Height)? Frame(nint client)
    {
        if (X11.XGetGeometry(display, client, out _, out _, out _, out uint width, out uint height, out _, out _) == 0
            || X11.XTranslateCoordinates(display, client, root, 0, 0, out int x, out int y, out _) == 0)
        {
            return null;
        }

        nint[] extents = X11.GetProperty(display, client, Atom("_NET_FRAME_EXTENTS"), X11.XaCardinal);
        (int left, int right, int top, int bottom) = extents.Length == 4 ? ((int)extents[0], (int)extents[1], (int)extents[2], (int)extents[3]) : (0, 0, 0, 0);
        return (x - left, y - top, (int)width + left + right, (int)height + top + bottom);
    }

    /// <summary>The pixels of <paramref name="area"/> that at least one of the rectangles covers.</summary>
    internal static long CoveredArea(IReadOnlyList<(int X, int Y, int Width, int Height)> rectangles, (int X, int Y, int Width, int Height) area)
    {
        var xs = new SortedSet<int> { area.X, area.X + area.Width };
        var ys = new SortedSet<int> { area.Y, area.Y + area.Height };
        var clipped = new List<(int X0, int Y0, int X1, int Y1)>();
        foreach ((int x, int y, int w, int h) in rectangles)
        {
            int x0 = Math.Max(x, area.X);
            int y0 = Math.Max(y, area.Y);
            int x1 = Math.Min(x + w, area.X + area.Width);
            int y1 = Math.Min(y + h, area.Y + area.Height);
            if (x0 < x1 && y0 < y1)
            {
                clipped.Add((x0, y0, x1, y1));
                xs.Add(x0);
                xs.Add(x1);
                ys.Add(y0);
                ys.Add(y1);
            }
        }

        int[] columns = [.. xs];
        int[] rows = [.. ys];
        long covered = 0;
        for (int i = 0; i + 1 < columns.Length; i++)
        {
            for (int j = 0; j + 1 < rows.Length; j++)
            {
                foreach ((int x0, int y0, int x1, int y1) in clipped)
                {
                    if (columns[i] >= x0 && columns[i + 1] <= x1 && rows[j] >= y0 && rows[j + 1] <= y1)
                    {
                        covered += (long)(columns[i + 1] - columns[i]) * (rows[j + 1] - rows[j]);
                        break;
                    }
                }
            }
        }

        return covered;
    }
}
