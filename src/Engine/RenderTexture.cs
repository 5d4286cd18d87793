namespace Wallmate.Engine;

/// <summary>
/// An off-screen picture a camera can render into and anything can sample (a raw image, a material, a
/// blit). The back end makes its pixels on first use and frees them on <see cref="Release"/> (or when the
/// texture is garbage). Temporary ones are borrowed from the engine's pool with <see cref="GetTemporary"/>
/// and handed back with <see cref="ReleaseTemporary"/> the same frame; the pool reuses them by size.
/// </summary>
public class RenderTexture : ITexture
{
    public RenderTexture(int width, int height)
    {
        Width = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));
        Height = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether it belongs to the pool of temporaries.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>The stand-in for the window as a target (what image filters of a window camera write to).</summary>
    internal bool IsWindow { get; init; }

    /// <summary>The engine whose back end holds the pixels, once it made them.</summary>
    internal EngineRuntime? Owner { get; set; }

    /// <summary>Borrows a texture of this size from the current engine's pool; return it with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height) => EngineRuntime.Current.Rendering.GetTemporary(width, height);

    /// <summary>Returns a borrowed texture to the current engine's pool; it may be handed out again at once.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => EngineRuntime.Current.Rendering.ReleaseTemporary(texture);

    /// <summary>Frees the back end's pixels; the next use makes them anew (cleared).</summary>
    public void Release() => Owner?.Backend.Graphics.Release(this);

    public override string ToString() => IsWindow ? $"the window ({Width}x{Height})" : $"RenderTexture {Width}x{Height}{(IsTemporary ? " (temporary)" : string.Empty)}";
}
