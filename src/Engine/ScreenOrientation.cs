/*
 * Orientations that Screen turns into a window shape.
 */
namespace Wallmate.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    /// <summary>
    /// Screen only stores this; the window is not resized.
    /// </summary>
    AutoRotation,
}
