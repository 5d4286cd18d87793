namespace Wallmate.Engine;

/// <summary>
/// An off-screen picture a camera can render into. The back end owns the pixels; the engine keeps the size
/// and the back end's handle.
/// </summary>
public class RenderTexture(int width, int height)
{
    public int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));

    public int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));

    /// <summary>The back end's object for these pixels, made on first use.</summary>
    public object? DeviceHandle { get; set; }
}
