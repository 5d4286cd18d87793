using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// Something every camera draws in the world. Cameras draw renderers by <see cref="SortingOrder"/> (lowest
/// first), then from far to near (greater world z first, the camera looking along +z), then in creation
/// order. A renderer draws while it is active and enabled.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Multiplies what is drawn, alpha included.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Text this renderer will draw this frame, so the device can have its glyphs ready; null for none.</summary>
    protected internal virtual string? PendingText => null;

    /// <summary>Draws for one camera.</summary>
    protected internal abstract void Draw(in DrawContext context);

    protected override void OnEnabled() => Runtime.Rendering.Register(this);

    protected override void OnDisabled() => Runtime.Rendering.Unregister(this);
}
