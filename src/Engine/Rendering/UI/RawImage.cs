using System.Numerics;

namespace Wallmate.Engine.Rendering.UI;

/// <summary>A UI rectangle showing any texture (a picture, or a render texture such as another camera's view) over <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates from its bottom left.</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    protected internal override void Draw(in DrawContext context, in Matrix4x4 toWindow)
    {
        if (Color.A == 0)
        {
            return;
        }

        Rect uv = UvRect;
        context.Device.DrawQuad(QuadDraw.FromRect(RectMin, RectMax, toWindow) with
        {
            Texture = Texture,
            UvMin = new Vector2(uv.X, uv.Y),
            UvMax = new Vector2(uv.XMax, uv.YMax),
            Color = Color,
        });
    }
}
