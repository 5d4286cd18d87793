using Raylib_cs;
using Wallmate.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>Showing and putting away the window, and bringing it up in front for an alarm (over the desktop in wallpaper mode).</summary>
public sealed partial class RaylibWindow
{
    // An alarm in desktop wallpaper mode: for the ring the window is an ordinary one in front of the others, and the
    // desktop's again after. The mode, the area it covers and the window's own place stay as they were meanwhile.
    private bool overDesktop;

    /// <summary>Whether the user put the window away (<see cref="Show"/> false): off the screen and the task bar.</summary>
    public bool IsPutAway => RL.IsWindowHidden() || RL.IsWindowMinimized();

    /// <summary>
    /// Shows the window again (restored, raised and focused, on the workspace the user is on) or puts it away; the
    /// program runs on either way.
    /// </summary>
    public void Show(bool shown)
    {
        if (shown)
        {
            Bring(above: false);
        }
        else
        {
            RL.SetWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>
    /// <paramref name="urgent"/>: brings the window up wherever it was (hidden, minimised, on another workspace,
    /// behind other windows or under a fullscreen one) on the workspace the user is on, in front, focused, and
    /// kept above the others until this is called with false, which only lets it be covered again. As the
    /// desktop's wallpaper (which a manager never raises) it comes in front as an ordinary window filling its
    /// monitor's work area, and false makes it the wallpaper on that monitor again; the mode stays on throughout.
    /// Answers whether the window is on the screen.
    /// </summary>
    public bool Summon(bool urgent)
    {
        if (IsDesktopWallpaper)
        {
            return urgent ? ComeOverDesktop() : GoBackUnderneath();
        }

        if (!urgent)
        {
            x11?.LetDown();
            return !IsPutAway;
        }

        Bring(above: true);
        bool came = x11 is null || x11.WaitUntilMapped();

        // A window that was withdrawn is the manager's again only once it is mapped; what it was asked before went by it.
        x11?.AskInFront(above: true);
        if (!came)
        {
            Log.Error("the window was asked to come up, but the window manager did not map it");
        }

        return came && !IsPutAway;
    }

    private bool ComeOverDesktop()
    {
        if (x11 is not { } session)
        {
            return !IsHidden;
        }

        if (overDesktop)
        {
            // Another alarm while one rings: in front again, should the user have put something over it.
            session.AskInFront(above: true);
            return !IsHidden;
        }

        overDesktop = true;
        (int X, int Y, int Width, int Height) room = session.WorkArea(DesktopArea);
        bool came = session.ComeOverDesktop(room);
        if (came)
        {
            Log.Info($"desktop wallpaper mode: the window comes in front of the others for the alarm, over {room.Width}x{room.Height} at {room.X},{room.Y}");
        }
        else
        {
            Log.Error("the window was asked to come in front of the desktop, but the window manager did not map it");
        }

        return came;
    }

    private bool GoBackUnderneath()
    {
        if (!overDesktop || x11 is not { } session)
        {
            return !IsHidden;
        }

        overDesktop = false;
        bool back = session.BecomeDesktop(DesktopArea);
        if (back)
        {
            Log.Info($"desktop wallpaper mode: the window is the desktop's again, {DesktopArea.Width}x{DesktopArea.Height} at {DesktopArea.X},{DesktopArea.Y}");
        }
        else
        {
            Log.Error("the window was to be the desktop's again, but the window manager did not take it back");
        }

        return back;
    }

    // The window system's own restore and show wait for the window to become visible, without end while other events
    // are queued; a window its manager keeps on another workspace never does. So the manager is asked first to bring
    // it here, and a minimised window is restored by the manager, which the window system then hears of.
    private void Bring(bool above)
    {
        bool minimised = RL.IsWindowMinimized();
        x11?.PrepareToCome(above);
        if (x11 is not null && minimised)
        {
            x11.AskInFront(above);
        }

        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (minimised && x11 is null)
        {
            RL.RestoreWindow();
        }

        RL.SetWindowFocused();
        x11?.AskInFront(above);
    }
}
