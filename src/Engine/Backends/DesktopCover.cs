namespace Wallmate.Engine.Backends;

/// <summary>How much of the window other windows hide; as the desktop's wallpaper, how much of its monitor's desktop shows.</summary>
public enum DesktopCover
{
    /// <summary>Enough of it shows.</summary>
    Visible,

    /// <summary>Other windows cover most of it.</summary>
    MostlyCovered,

    /// <summary>None of it shows: other windows cover it completely, or a fullscreen or maximised one is over its monitor.</summary>
    Covered,
}
