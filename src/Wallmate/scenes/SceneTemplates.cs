using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Rig.Components;

/// <summary>
/// Makes the scenes' figures from their object templates, with every asset a template names (and the
/// character's atlas) found through the asset manager, so bundles from the host serve as the built-in
/// resources do.
/// </summary>
public static class SceneTemplates
{
    public const string CharacterBundle = "BundleRes.Model.Zivra_chara";
    public const string CharacterAsset = "Zivra_chara";
    public const string ChargeBundle = "BundleRes.Model.Power_cd";
    public const string ChargeAsset = "Power_cd";

    /// <summary>
    /// The character's size in the scenes: the rig is drawn at 100 model pixels to a unit, about 15 units
    /// from hair to feet; the framings (zoom steps, the wallpaper's drag and border rectangles) are made
    /// for a character about 1.1 units tall from about -0.4 (feet) to 0.6 (hair), its face near 0.42.
    /// </summary>
    public const float CharacterScale = 0.075f;

    /// <summary>A copy of <paramref name="template"/> in the current engine; null (logged) when it cannot be made.</summary>
    public static SceneObject? Create(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject? made = template.Instantiate(parent, Resolve);
        if (made?.GetComponent<RigRenderer>() is { } renderer)
        {
            renderer.TextureResolver = file =>
            {
                string name = Path.GetFileNameWithoutExtension(file);
                return DrawOnly(AssetsManager.Load<Texture>("BundleRes.Texture." + name, name));
            };
        }

        return made;
    }

    /// <summary>The character made from its template, scaled for the scenes; null when there is none.</summary>
    public static SceneObject? CreateCharacter(ObjectTemplate? template)
    {
        if (template is null || Create(template) is not { } character)
        {
            return null;
        }

        character.Transform.LocalScale = new Vector3(CharacterScale, CharacterScale, 1f);
        return character;
    }

    /// <summary>Marks a picture that is only ever drawn, so its pixels leave memory once the GPU has them.</summary>
    public static Texture? DrawOnly(Texture? texture)
    {
        if (texture is not null)
        {
            texture.Readable = false;
        }

        return texture;
    }

    // A template names the field's type at run time; a value type (or none) takes an asset of any type.
    private static object? Resolve(AssetReference reference, Type type) =>
        AssetsManager.Load(reference.Bundle ?? string.Empty, reference.Asset, type == typeof(object) || !type.IsClass ? typeof(object) : type);
}
