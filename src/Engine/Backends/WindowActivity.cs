namespace Wallmate.Engine.Backends;

/// <summary>
/// How much of the window the user has: the rungs of the frame loop's power ladder. The engine runs at the
/// scene's frame rate when <see cref="Focused"/>, at the lower background rate in <see cref="Background"/>,
/// and draws nothing and sleeps (the application paused) when <see cref="Hidden"/>.
/// </summary>
public enum WindowActivity
{
    /// <summary>The window has the keyboard focus, or nothing says otherwise.</summary>
    Focused,

    /// <summary>Visible, but another window has the focus, or other windows cover it completely.</summary>
    Background,

    /// <summary>Minimised, hidden, or the screen is locked or blanked: nothing of it can be seen.</summary>
    Hidden,
}
