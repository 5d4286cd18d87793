namespace Wallmate.Protocol;

/// <summary>
/// The members of the scene side's settings record (<c>ConfigDataCache</c>) that the host reads and writes in the
/// settings text; the record's fields carry exactly these names (the scene side's tests hold them to it).
/// </summary>
public static class SettingsRecordFields
{
    public const string WallpaperScaleSize = "WallpaperScaleSize";
    public const string WallpaperPositionX = "WallpaperPositionX";
    public const string WallpaperPositionY = "WallpaperPositionY";
    public const string WallpaperPositionZ = "WallpaperPositionZ";

    /// <summary>The wallpaper's framing: its camera's scale and position.</summary>
    public static IReadOnlyList<string> WallpaperFraming { get; } = [WallpaperScaleSize, WallpaperPositionX, WallpaperPositionY, WallpaperPositionZ];
}
