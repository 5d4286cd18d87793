namespace Wallmate.Engine.Raylib;

/// <summary>Bringing the window to the user through the window manager's EWMH hints, for what cannot wait (an alarm).</summary>
internal sealed partial class X11Session
{
    // Source indication 2: the request stands for the user's own (the alarm they set), so a manager that guards
    // against windows taking the focus lets this one in front.
    private const nint UserSource = 2;
    private const nint StateRemove = 0;
    private const nint StateAdd = 1;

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
    /// Once shown: asks the manager to move the window to the current workspace, keep it above the others (or no
    /// longer), and, when <paramref name="above"/>, to give it the focus in front. False when it did not come up.
    /// </summary>
    public bool Come(bool above)
    {
        bool mapped = above ? WaitUntil(() => !Unmapped) : !Unmapped;
        if (above && CurrentDesktop() is { } desktop)
        {
            X11.SendToManager(display, root, Window, Atom("_NET_WM_DESKTOP"), [desktop, UserSource]);
        }

        X11.SendToManager(display, root, Window, Atom("_NET_WM_STATE"), [above ? StateAdd : StateRemove, Atom("_NET_WM_STATE_ABOVE"), 0, UserSource]);
        if (above)
        {
            X11.SendToManager(display, root, Window, Atom("_NET_ACTIVE_WINDOW"), [UserSource, 0, 0]);
        }

        X11.XFlush(display);
        return mapped;
    }

    private nint? CurrentDesktop() =>
        X11.GetProperty(display, root, Atom("_NET_CURRENT_DESKTOP"), X11.XaCardinal) is [var desktop, ..] ? desktop : null;
}
