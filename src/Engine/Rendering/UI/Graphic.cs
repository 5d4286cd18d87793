using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering.UI;

/// <summary>
/// A rectangle a canvas draws. The rectangle is <see cref="Size"/> canvas units; its <see cref="Pivot"/>
/// (0..1 across it, from its bottom left) sits at the <see cref="Anchor"/> point of the canvas (0..1 of the
/// canvas, from its bottom left) moved by the object's position, and the object's rotation and scale (its
/// parents' included) turn and stretch it about the pivot.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Multiplies what is drawn; its alpha fades the graphic.</summary>
    public Color32 Color { get; set; } = Color32.White;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The bottom-left corner of the rectangle relative to the pivot.</summary>
    public Vector2 RectMin => -Pivot * Size;

    public Vector2 RectMax => (Vector2.One - Pivot) * Size;

    /// <summary>Text this graphic will draw this frame; null for none.</summary>
    protected internal virtual string? PendingText => null;

    /// <summary>The rectangle's bounds in window pixels, from the bottom left.</summary>
    public Rect GetScreenRect(Canvas canvas)
    {
        Matrix4x4 m = ToWindow(canvas);
        Vector2 a = Vector2.Transform(RectMin, m);
        Vector2 b = Vector2.Transform(RectMax, m);
        Vector2 c = Vector2.Transform(new Vector2(RectMin.X, RectMax.Y), m);
        Vector2 d = Vector2.Transform(new Vector2(RectMax.X, RectMin.Y), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The graphic's local space (its pivot at the origin, canvas units) to window pixels.</summary>
    public Matrix4x4 ToWindow(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        float scale = canvas.ScaleFactor;
        Vector2 anchorPoint = Anchor * canvas.Size;
        return Transform.LocalToWorld
            * Matrix4x4.CreateTranslation(anchorPoint.X, anchorPoint.Y, 0f)
            * Matrix4x4.CreateScale(scale, scale, 0f);
    }

    /// <summary>Draws into the window; <paramref name="toWindow"/> is <see cref="ToWindow"/>.</summary>
    protected internal abstract void Draw(in DrawContext context, in Matrix4x4 toWindow);
}
