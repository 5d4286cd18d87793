using Raylib_cs;

namespace Wallmate.Engine.Raylib;

/// <summary>The framebuffer of a render texture, with what the device knows of its pixels and its stencil.</summary>
internal sealed class GpuTarget(RenderTexture2D target)
{
    private bool unloaded;

    public RenderTexture2D Target { get; } = target;

    /// <summary>
    /// Whether the texture is in the window's pixel order, drawn upside down, for copies into the window only
    /// (see <see cref="GlCalls.WindowOrderTexture"/>); never read back or drawn from as a picture.
    /// </summary>
    public bool WindowOrder { get; init; }

    /// <summary>Whether every pixel is known to be opaque (an opaque clear or copy covered it, and drawing over keeps alpha).</summary>
    public bool Opaque { get; set; }

    /// <summary>The depth-and-stencil buffer, made when a masked mesh is first drawn here; 0 until then.</summary>
    public uint StencilBuffer { get; set; }

    /// <summary>Whether the stencil buffer works, once it was made; null before.</summary>
    public bool? HasStencil { get; set; }

    public StencilState Stencil { get; } = new();

    public void Unload()
    {
        if (!unloaded)
        {
            unloaded = true;
            Rlgl.UnloadFramebuffer(Target.Id);
            Rlgl.UnloadTexture(Target.Texture.Id);
            GlCalls.DeleteRenderbuffer(StencilBuffer);
        }
    }
}
