using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> at its object: the sprite's pivot on the object's position, <see cref="Sprite.PixelsPerUnit"/> texture pixels to a world unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>A shader other than the default sprite one; the sprite's texture is the main texture for the draw.</summary>
    public Material? Material { get; set; }

    protected internal override void Draw(in DrawContext context)
    {
        if (Sprite is not { } sprite)
        {
            return;
        }

        Matrix4x4 toTarget = Transform.LocalToWorld * context.WorldToTarget;
        QuadDraw quad = QuadDraw.FromRect(sprite.BoundsMin, sprite.BoundsMax, toTarget);
        Vector2 uvMin = sprite.UvMin;
        Vector2 uvMax = sprite.UvMax;
        if (FlipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }

        if (FlipY)
        {
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        }

        context.Device.DrawQuad(quad with { Texture = sprite.Texture, UvMin = uvMin, UvMax = uvMax, Color = Color, Material = Material });
    }
}
