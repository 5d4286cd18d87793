using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// Text in the world at its object's position and rotation. A line of <see cref="FontSize"/> is
/// <see cref="CharacterSize"/> x <see cref="FontSize"/> / 10 world units high (1 unit with the defaults),
/// times the object's scale; rich-text sizes are in the units of <see cref="FontSize"/>.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = string.Empty;

    public float CharacterSize { get; set; } = 1f;

    public int FontSize { get; set; } = 10;

    /// <summary>Which point of the block sits at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Whether &lt;size&gt; and &lt;color&gt; markup is read (true) or drawn as it is.</summary>
    public bool RichText { get; set; } = true;

    protected internal override string? PendingText => Text;

    protected internal override void Draw(in DrawContext context)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0)
        {
            return;
        }

        Matrix4x4 toTarget = Transform.LocalToWorld * context.WorldToTarget;
        var up = new Vector2(toTarget.M21, toTarget.M22);
        float size = up.Length() * CharacterSize * FontSize / 10f;
        if (!(size > 0.5f))
        {
            return;
        }

        context.Device.DrawText(new TextDraw
        {
            Text = Text,
            Position = new Vector2(toTarget.M41, toTarget.M42),
            Size = size,
            UnitSize = size / FontSize,
            Color = Color,
            Rotation = MathF.Atan2(-up.X, up.Y) * (180f / MathF.PI),
            Anchor = Anchor,
            RichText = RichText,
        });
    }
}
