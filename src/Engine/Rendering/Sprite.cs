using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// A rectangle of a texture shown in the world: <see cref="PixelsPerUnit"/> texture pixels make one world
/// unit, and the <see cref="Pivot"/> (0..1 across the rectangle, from its bottom left) sits at the object's
/// position. Texture coordinates run from the texture's bottom left (v = 0 is the last row of
/// <see cref="Texture.Image"/>, whose rows are top first), and follow the texture's current size, so a
/// texture whose pixels were replaced by a larger picture shows the same pixel rectangle.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The texture's pixels the sprite shows, from the texture's bottom left.</summary>
    public PixelRect Rect { get; }

    /// <summary>The point of the rectangle at the object's position: (0, 0) its bottom left, (1, 1) its top right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Width and height in world units (before the object's scale).</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The bottom-left corner relative to the object's position, in world units.</summary>
    public Vector2 BoundsMin => -Pivot * Size;

    /// <summary>The top-right corner relative to the object's position, in world units.</summary>
    public Vector2 BoundsMax => (Vector2.One - Pivot) * Size;

    /// <summary>Texture coordinates of the bottom-left corner.</summary>
    public Vector2 UvMin => new((float)Rect.X / Texture.Width, (float)Rect.Y / Texture.Height);

    /// <summary>Texture coordinates of the top-right corner.</summary>
    public Vector2 UvMax => new((float)Rect.XMax / Texture.Width, (float)Rect.YMax / Texture.Height);

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> (pixels from the texture's bottom left, wholly inside it).
    /// Throws <see cref="ArgumentException"/> for an empty rectangle, one outside the texture, a pivot outside
    /// 0..1, or pixels per unit that are not a positive number.
    /// </summary>
    public static Sprite Create(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"the rectangle {rect} is empty or not inside the {texture.Width}x{texture.Height} texture '{texture.Name}'", nameof(rect));
        }

        if (!(pivot.X is >= 0f and <= 1f) || !(pivot.Y is >= 0f and <= 1f))
        {
            throw new ArgumentException($"a pivot runs from 0 to 1 on each axis, got {pivot}", nameof(pivot));
        }

        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0f)
        {
            throw new ArgumentException($"pixels per unit must be a positive number, got {pixelsPerUnit}", nameof(pixelsPerUnit));
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite of the whole texture, pivot in its centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }
}
