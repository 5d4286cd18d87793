// The built-in host compiles this file too (linked from its project): it asks for these scenes by name over
// the host protocol but does not reference the scene side, and the names must not be typed twice.
#if WALLMATE_HOST
namespace Wallmate.Host.Embedded;
#endif

/// <summary>The names the scenes are registered and asked for by.</summary>
#if WALLMATE_HOST
internal static partial class WallmateScenes
#else
public static partial class WallmateScenes
#endif
{
    public const string Boot = "boot";

    /// <summary>The in-app scene: the character in front of the classroom.</summary>
    public const string GameSpace = "gamespace";

    public const string Wallpaper = "wallpaper";

    public const string AlarmClock = "alarmclock";

    public const string PowerCharge = "powercharge";
}
