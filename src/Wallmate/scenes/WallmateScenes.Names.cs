/// <summary>The names the scenes are registered and asked for by (the host asks for them under the same names).</summary>
public static partial class WallmateScenes
{
    public const string Boot = SceneNames.Boot;

    /// <summary>The in-app scene: the character in front of the classroom.</summary>
    public const string GameSpace = SceneNames.GameSpace;

    public const string Wallpaper = SceneNames.Wallpaper;

    public const string AlarmClock = SceneNames.AlarmClock;

    public const string PowerCharge = SceneNames.PowerCharge;
}
