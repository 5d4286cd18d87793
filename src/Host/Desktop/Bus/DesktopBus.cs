namespace Wallmate.Host.Desktop;

/// <summary>The two message buses of a desktop session.</summary>
public enum DesktopBus
{
    /// <summary>The machine's bus: power (UPower) and sessions and sleep (logind).</summary>
    System,

    /// <summary>The user's login-session bus: the screen saver, the tray.</summary>
    Session,
}
