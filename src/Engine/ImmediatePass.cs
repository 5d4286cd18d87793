using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine;

/// <summary>One label of the immediate-mode pass: text at a screen position (pixels from the top left).</summary>
public readonly record struct OverlayLabel(Vector2 Position, string Text, float FontSize, Color32 Color);

/// <summary>
/// Collects what components draw in the immediate-mode pass of one frame; the back end draws it over
/// everything else. Reused from frame to frame so that drawing labels does not allocate lists.
/// </summary>
public sealed class ImmediatePass
{
    private readonly List<OverlayLabel> labels = [];

    public IReadOnlyList<OverlayLabel> Labels => labels;

    public void Label(float x, float y, string text, float fontSize = 20f) =>
        Label(x, y, text, fontSize, Color32.White);

    public void Label(float x, float y, string text, float fontSize, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(text);
        labels.Add(new OverlayLabel(new Vector2(x, y), text, fontSize, color));
    }

    internal void Clear() => labels.Clear();
}
