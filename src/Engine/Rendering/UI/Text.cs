using System.Numerics;

namespace Wallmate.Engine.Rendering.UI;

/// <summary>
/// UI text in its rectangle: lines of <see cref="FontSize"/> canvas units, kept to the side or corner of the
/// rectangle that <see cref="Alignment"/> names. Rich-text sizes are canvas units too. Text does not wrap;
/// with <see cref="ShrinkToFit"/>, text wider than the rectangle is drawn smaller to fit its width.
/// </summary>
public sealed class Text : Graphic
{
    public string Content { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether &lt;size&gt; and &lt;color&gt; markup is read (true) or drawn as it is.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Whether text wider than the rectangle is drawn smaller, to the rectangle's width (a label in a button).</summary>
    public bool ShrinkToFit { get; set; }

    protected internal override string? PendingText => Content;

    protected internal override void Draw(in DrawContext context, in Matrix4x4 toWindow)
    {
        if (string.IsNullOrEmpty(Content) || Color.A == 0 || FontSize <= 0f)
        {
            return;
        }

        Vector2 at = Vector2.Transform(RectMin + (TextAnchors.Fraction(Alignment) * Size), toWindow);
        var up = new Vector2(toWindow.M21, toWindow.M22);
        float pixelsPerUnit = up.Length();
        context.Device.DrawText(new TextDraw
        {
            Text = Content,
            Position = at,
            Size = FontSize * pixelsPerUnit,
            UnitSize = pixelsPerUnit,
            Color = Color,
            Rotation = MathF.Atan2(-up.X, up.Y) * (180f / MathF.PI),
            Anchor = Alignment,
            RichText = RichText,
            MaxWidth = ShrinkToFit ? Size.X * new Vector2(toWindow.M11, toWindow.M12).Length() : 0f,
        });
    }
}
