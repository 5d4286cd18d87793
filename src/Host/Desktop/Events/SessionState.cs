namespace Wallmate.Host.Desktop;

/// <summary>Whether the user can see the screen, as the session's services say.</summary>
public readonly record struct SessionState(bool SessionLocked, bool ScreenSaverActive, bool Asleep)
{
    /// <summary>Locked, blanked or asleep: nothing the program draws can be seen.</summary>
    public bool OutOfSight => SessionLocked || ScreenSaverActive || Asleep;

    public override string ToString() => Asleep ? "the machine is going to sleep" : SessionLocked ? "the session is locked" : ScreenSaverActive ? "the screen saver is on" : "the screen is in sight";
}
