using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>Text drawn in the world at its object's position.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = string.Empty;

    public float CharacterSize { get; set; } = 1f;

    public Color32 Color { get; set; } = new(255, 255, 255);
}
