/*
 * Maps picture names to the code that paints them, in one table for backgrounds and one for
 * textures. Background and Texture look a name up and run its painter at once; nothing is cached,
 * so a second request paints again.
 */
using Wallmate.Engine.Imaging;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>Every picture the generator paints, by the name the program loads it under.</summary>
internal static class Pictures
{
    public const int PortraitWidth = 1080;
    public const int PortraitHeight = 1920;

    /// <summary>
    /// These names must match the keys of Textures, since a name without a painter makes Texture
    /// throw.
    /// </summary>
    public static readonly IReadOnlyList<string> TextureNames = ["loadingBg1", "loadingBg2", "alarmclockLandscape"];

    private static readonly Dictionary<string, Func<Image>> Backgrounds = new(StringComparer.Ordinal)
    {
        ["bg_morning"] = () => MorningRoom.Paint(PortraitWidth, PortraitHeight),
        ["bg_seaside"] = () => SeasideDusk.Paint(PortraitWidth, PortraitHeight),
        ["bg_starry"] = () => StarryNight.Paint(PortraitWidth, PortraitHeight),
        ["bg_garden"] = () => SpringGarden.Paint(PortraitWidth, PortraitHeight),
        ["bg_classroom"] = () => AfternoonClassroom.Paint(PortraitWidth, PortraitHeight),
    };

    /// <summary>
    /// The alarm picture passes height before width, which makes it 1920 by 1080.
    /// </summary>
    private static readonly Dictionary<string, Func<Image>> Textures = new(StringComparer.Ordinal)
    {
        ["loadingBg1"] = () => LoadingPictures.Hearts(PortraitWidth, PortraitHeight),
        ["loadingBg2"] = () => LoadingPictures.Bubbles(PortraitWidth, PortraitHeight),
        ["alarmclockLandscape"] = () => AlarmSunrise.Paint(PortraitHeight, PortraitWidth),
    };

    /// <summary>
    /// Matching is case-sensitive, and an unknown name raises InvalidDataException, one of the
    /// types Program reports with exit code 1.
    /// </summary>
    public static Image Background(string name) =>
        Backgrounds.TryGetValue(name, out Func<Image>? paint) ? paint() : throw new InvalidDataException($"no painting for background '{name}'");

    public static Image Texture(string name) =>
        Textures.TryGetValue(name, out Func<Image>? paint) ? paint() : throw new InvalidDataException($"no painting for texture '{name}'");
}
