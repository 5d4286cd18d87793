namespace Wallmate.Tools.AssetForge;

/// <summary>The groups of assets that can be regenerated on their own with <c>--only</c>.</summary>
internal enum AssetKind
{
    Voices,
    Music,
    Backgrounds,
    Textures,
    Figure,
    Character,
    Template,
    Clips,

    /// <summary>Pictures of the committed character in a few poses; not an asset, so a plain run leaves it out.</summary>
    Preview,

    /// <summary>The program's icon in the icon theme's sizes, for the packages; not an asset either.</summary>
    Icons,
}
