using System.Numerics;

namespace Wallmate.Engine.Rendering.UI;

/// <summary>A UI rectangle showing a sprite stretched over it, or a plain colour when there is none; the colour tints and fades it.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public Material? Material { get; set; }

    protected internal override void Draw(in DrawContext context, in Matrix4x4 toWindow)
    {
        if (Color.A == 0)
        {
            return;
        }

        QuadDraw quad = QuadDraw.FromRect(RectMin, RectMax, toWindow);
        context.Device.DrawQuad(Sprite is { } sprite
            ? quad with { Texture = sprite.Texture, UvMin = sprite.UvMin, UvMax = sprite.UvMax, Color = Color, Material = Material }
            : quad with { Color = Color, Material = Material });
    }
}
