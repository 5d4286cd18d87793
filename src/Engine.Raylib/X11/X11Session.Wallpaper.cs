using System.Diagnostics;

namespace Wallmate.Engine.Raylib;

/// <summary>Desktop wallpaper mode through the window manager's EWMH hints.</summary>
internal sealed partial class X11Session
{
    // A window manager answers a map or a withdrawal within a frame or two; this is the most we wait.
    private static readonly TimeSpan ManagerPatience = TimeSpan.FromSeconds(2);

    /// <summary>Null when the running window manager can make the window the desktop's; otherwise why it cannot, by key and in words.</summary>
    public (string Key, string Text)? DesktopTypeProblem()
    {
        nint[] check = X11.GetProperty(display, root, Atom("_NET_SUPPORTING_WM_CHECK"), X11.XaWindow);
        if (check.Length == 0)
        {
            return ("no-ewmh", "no window manager that follows the EWMH hints is running");
        }

        nint[] supported = X11.GetProperty(display, root, Atom("_NET_SUPPORTED"), X11.XaAtom);
        if (!supported.Contains(Atom("_NET_WM_WINDOW_TYPE_DESKTOP")))
        {
            return ("no-desktop-type", "the window manager does not offer desktop windows (_NET_WM_WINDOW_TYPE_DESKTOP)");
        }

        return null;
    }

    /// <summary>
    /// Makes the window the desktop's background window: the desktop type, below all others, on every
    /// workspace, kept off the task bar and pager, covering <paramref name="area"/> (the monitor). A window
    /// manager reads the type only when a window is mapped, so the window is withdrawn and mapped again.
    /// </summary>
    public bool BecomeDesktop((int X, int Y, int Width, int Height) area)
    {
        if (!Withdraw())
        {
            return false;
        }

        X11.SetProperty(display, Window, Atom("_NET_WM_WINDOW_TYPE"), X11.XaAtom, [Atom("_NET_WM_WINDOW_TYPE_DESKTOP")]);
        X11.SetProperty(display, Window, Atom("_NET_WM_STATE"), X11.XaAtom,
            [Atom("_NET_WM_STATE_BELOW"), Atom("_NET_WM_STATE_STICKY"), Atom("_NET_WM_STATE_SKIP_TASKBAR"), Atom("_NET_WM_STATE_SKIP_PAGER")]);
        X11.SetProperty(display, Window, Atom("_NET_WM_DESKTOP"), X11.XaCardinal, [unchecked((nint)0xFFFFFFFFL)]);
        return MapAt(area);
    }

    /// <summary>Makes the window an ordinary one again, at <paramref name="area"/>.</summary>
    public bool BecomeNormal((int X, int Y, int Width, int Height) area)
    {
        if (!Withdraw())
        {
            return false;
        }

        X11.SetProperty(display, Window, Atom("_NET_WM_WINDOW_TYPE"), X11.XaAtom, [Atom("_NET_WM_WINDOW_TYPE_NORMAL")]);
        X11.XDeleteProperty(display, Window, Atom("_NET_WM_STATE"));
        X11.XDeleteProperty(display, Window, Atom("_NET_WM_DESKTOP"));
        return MapAt(area);
    }

    /// <summary>
    /// Makes the desktop's window an ordinary one for what the user must see now (an alarm): on the workspace the
    /// user is on, above the others, maximised over <paramref name="workArea"/> (its monitor's, so the manager's
    /// frame fits inside), with the focus. <see cref="BecomeDesktop"/> makes it the desktop's again.
    /// </summary>
    public bool ComeOverDesktop((int X, int Y, int Width, int Height) workArea)
    {
        if (!Withdraw())
        {
            return false;
        }

        X11.SetProperty(display, Window, Atom("_NET_WM_WINDOW_TYPE"), X11.XaAtom, [Atom("_NET_WM_WINDOW_TYPE_NORMAL")]);
        X11.SetProperty(display, Window, Atom("_NET_WM_STATE"), X11.XaAtom,
            [Atom("_NET_WM_STATE_ABOVE"), Atom("_NET_WM_STATE_MAXIMIZED_VERT"), Atom("_NET_WM_STATE_MAXIMIZED_HORZ")]);
        if (CurrentDesktop() is { } desktop)
        {
            X11.SetProperty(display, Window, Atom("_NET_WM_DESKTOP"), X11.XaCardinal, [desktop]);
        }
        else
        {
            X11.XDeleteProperty(display, Window, Atom("_NET_WM_DESKTOP"));
        }

        // Not moved again once mapped, as MapAt does: the manager sizes a maximised window to leave room for its frame.
        X11.XMoveResizeWindow(display, Window, workArea.X, workArea.Y, (uint)Math.Max(1, workArea.Width), (uint)Math.Max(1, workArea.Height));
        X11.XMapWindow(display, Window);
        bool mapped = WaitUntil(() => !Unmapped);
        AskInFront(above: true);
        return mapped;
    }

    /// <summary>The window's type atoms, by name.</summary>
    public IReadOnlyList<string> WindowTypes()
    {
        nint[] atoms = X11.GetProperty(display, Window, Atom("_NET_WM_WINDOW_TYPE"), X11.XaAtom);
        return atoms.Select(a => a == Atom("_NET_WM_WINDOW_TYPE_DESKTOP") ? "_NET_WM_WINDOW_TYPE_DESKTOP"
            : a == Atom("_NET_WM_WINDOW_TYPE_NORMAL") ? "_NET_WM_WINDOW_TYPE_NORMAL" : a.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    private bool Withdraw()
    {
        Drain();
        if (Unmapped)
        {
            return true;
        }

        X11.XWithdrawWindow(display, Window, X11.XDefaultScreen(display));
        if (!WaitUntil(() => Unmapped))
        {
            return false;
        }

        // The manager clears a withdrawn window's states when it gets to the withdrawal; what is set before
        // then would be lost, so wait until it has (WM_STATE gone, or Withdrawn).
        nint wmState = Atom("WM_STATE");
        var watch = Stopwatch.StartNew();
        while (X11.GetProperty(display, Window, wmState, wmState) is [not 0, ..])
        {
            if (watch.Elapsed > ManagerPatience)
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    private bool MapAt((int X, int Y, int Width, int Height) area)
    {
        X11.XMoveResizeWindow(display, Window, area.X, area.Y, (uint)Math.Max(1, area.Width), (uint)Math.Max(1, area.Height));
        X11.XMapWindow(display, Window);
        bool mapped = WaitUntil(() => !Unmapped);

        // Some managers place a new window where they like; where it was asked to be is where it goes.
        X11.XMoveResizeWindow(display, Window, area.X, area.Y, (uint)Math.Max(1, area.Width), (uint)Math.Max(1, area.Height));
        X11.XSync(display, 0);
        return mapped;
    }

    private bool WaitUntil(Func<bool> done)
    {
        X11.XFlush(display);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Drain();
            if (done())
            {
                return true;
            }

            TimeSpan left = ManagerPatience - watch.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            _ = WaitForNews(left);
        }
    }

    private nint Atom(string name) => X11.XInternAtom(display, name, 0);
}
