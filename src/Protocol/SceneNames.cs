namespace Wallmate.Protocol;

/// <summary>The names the scenes are registered under by the scene side and asked for by the host.</summary>
public static class SceneNames
{
    public const string Boot = "boot";

    /// <summary>The in-app scene: the character in front of the classroom.</summary>
    public const string GameSpace = "gamespace";

    public const string Wallpaper = "wallpaper";

    public const string AlarmClock = "alarmclock";

    public const string PowerCharge = "powercharge";
}
