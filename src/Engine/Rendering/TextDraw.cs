using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// One block of text for a graphics device: <see cref="Anchor"/>'s point of the block sits at
/// <see cref="Position"/> (target pixels from the bottom left), lines are <see cref="Size"/> pixels high and
/// the block turns by <see cref="Rotation"/> degrees counter-clockwise about that point. With
/// <see cref="RichText"/>, &lt;size=N&gt; makes a run N times <see cref="UnitSize"/> pixels high and
/// &lt;color=#RRGGBB[AA]&gt; sets its colour. A block wider than <see cref="MaxWidth"/> pixels (when above
/// 0) is drawn smaller, every size by the same factor, so that it is as wide as that.
/// </summary>
public readonly record struct TextDraw
{
    public string Text { get; init; }

    public Vector2 Position { get; init; }

    public float Size { get; init; }

    /// <summary>Pixels per size unit of the markup: <see cref="Size"/> over the text's nominal font size.</summary>
    public float UnitSize { get; init; }

    public Color32 Color { get; init; }

    public float Rotation { get; init; }

    public TextAnchor Anchor { get; init; }

    public bool RichText { get; init; }

    public float MaxWidth { get; init; }
}
