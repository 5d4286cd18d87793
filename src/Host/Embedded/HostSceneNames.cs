namespace Wallmate.Host.Embedded;

/// <summary>
/// The scene names the built-in host asks for and acts on. They are the scene side's names, which the host
/// protocol carries as text; the host does not reference the scene side, so it keeps its own copy here.
/// </summary>
public static class HostSceneNames
{
    /// <summary>The in-app scene: the character in front of the classroom.</summary>
    public const string GameSpace = "gamespace";

    public const string Wallpaper = "wallpaper";

    public const string AlarmClock = "alarmclock";

    public const string PowerCharge = "powercharge";
}
