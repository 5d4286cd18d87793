namespace Wallmate.Engine.Raylib;

/// <summary>Bringing the window to the user through the window manager's EWMH hints, for what cannot wait (an alarm).</summary>
internal sealed partial class X11Session
{
    // Source indication 2: the request stands for the user's own (the alarm they set), so a manager that guards
    // against windows taking the focus lets this one in front.
    private const nint UserSource = 2;
    private const nint StateRemove = 0;
    private const nint StateAdd = 1;

    // The server's time, from a property change of the window's own: a request to take the focus carries it, and
    // a manager that guards the focus refuses a request without one.
    private nint timeAtom;
    private nint serverTime;

    /// <summary>
    /// Before the window is shown: a window that comes back from being hidden is mapped anew, and a manager
    /// reads its workspace and states from its properties then. So it goes on the workspace the user is on now,
    /// above the others when <paramref name="above"/>.
    /// </summary>
    public void PrepareToCome(bool above)
    {
        Drain();
        if (!Unmapped)
        {
            return;
        }

        if (CurrentDesktop() is { } desktop)
        {
            X11.SetProperty(display, Window, Atom("_NET_WM_DESKTOP"), X11.XaCardinal, [desktop]);
        }

        nint aboveAtom = Atom("_NET_WM_STATE_ABOVE");
        List<nint> states = [.. X11.GetProperty(display, Window, Atom("_NET_WM_STATE"), X11.XaAtom).Where(a => a != aboveAtom && a != Atom("_NET_WM_STATE_HIDDEN"))];
        if (above)
        {
            states.Add(aboveAtom);
        }

        X11.SetProperty(display, Window, Atom("_NET_WM_STATE"), X11.XaAtom, [.. states]);
        X11.XFlush(display);
    }

    /// <summary>
    /// Asks the manager to bring the window to the current workspace and give it the focus in front, which also
    /// takes a minimised one off the task bar; <paramref name="above"/> keeps it above the others from now on.
    /// </summary>
    public void AskInFront(bool above)
    {
        if (CurrentDesktop() is { } desktop)
        {
            X11.SendToManager(display, root, Window, Atom("_NET_WM_DESKTOP"), [desktop, UserSource]);
        }

        if (above)
        {
            X11.SendToManager(display, root, Window, Atom("_NET_WM_STATE"), [StateAdd, Atom("_NET_WM_STATE_ABOVE"), 0, UserSource]);
        }

        X11.SendToManager(display, root, Window, Atom("_NET_ACTIVE_WINDOW"), [UserSource, ServerTime(), 0]);
        X11.XFlush(display);
    }

    /// <summary>Lets other windows cover the window again.</summary>
    public void LetDown()
    {
        X11.SendToManager(display, root, Window, Atom("_NET_WM_STATE"), [StateRemove, Atom("_NET_WM_STATE_ABOVE"), 0, UserSource]);
        X11.XFlush(display);
    }

    /// <summary>Waits (a little) until the manager has mapped the window; false when it did not.</summary>
    public bool WaitUntilMapped() => WaitUntil(() => !Unmapped);

    // A zero-length append changes nothing but tells the time the server made the change.
    private unsafe nint ServerTime()
    {
        if (timeAtom == 0)
        {
            timeAtom = Atom("_WALLMATE_TIME");
            X11.XSelectInput(display, Window, (nint)(X11.VisibilityChangeMask | X11.StructureNotifyMask | X11.PropertyChangeMask));
        }

        serverTime = 0;
        nint nothing = 0;
        X11.XChangeProperty(display, Window, timeAtom, X11.XaCardinal, 32, X11.PropModeAppend, &nothing, 0);
        return WaitUntil(() => serverTime != 0) ? serverTime : 0;
    }

    private nint? CurrentDesktop() =>
        X11.GetProperty(display, root, Atom("_NET_CURRENT_DESKTOP"), X11.XaCardinal) is [var desktop, ..] ? desktop : null;
}
