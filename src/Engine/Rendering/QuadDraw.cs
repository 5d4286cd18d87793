using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// One textured quad for a graphics device: its corners in the target's pixels (from the bottom left, y up),
/// the part of the texture it shows (texture coordinates from the bottom left), a tint and the material
/// (null: the default sprite shader with the quad's texture). A null texture draws the tint alone.
/// </summary>
public readonly record struct QuadDraw
{
    public ITexture? Texture { get; init; }

    public Vector2 BottomLeft { get; init; }

    public Vector2 BottomRight { get; init; }

    public Vector2 TopRight { get; init; }

    public Vector2 TopLeft { get; init; }

    public Vector2 UvMin { get; init; }

    public Vector2 UvMax { get; init; }

    public Color32 Color { get; init; }

    public Material? Material { get; init; }

    /// <summary>The quad of a rectangle in local space (min to max) taken to the target by <paramref name="toTarget"/>, white, showing the whole texture.</summary>
    public static QuadDraw FromRect(Vector2 min, Vector2 max, in Matrix4x4 toTarget)
    {
        return new QuadDraw
        {
            BottomLeft = Apply(min.X, min.Y, toTarget),
            BottomRight = Apply(max.X, min.Y, toTarget),
            TopRight = Apply(max.X, max.Y, toTarget),
            TopLeft = Apply(min.X, max.Y, toTarget),
            UvMin = Vector2.Zero,
            UvMax = Vector2.One,
            Color = Color32.White,
        };
    }

    private static Vector2 Apply(float x, float y, in Matrix4x4 m) =>
        new((x * m.M11) + (y * m.M21) + m.M41, (x * m.M12) + (y * m.M22) + m.M42);
}
