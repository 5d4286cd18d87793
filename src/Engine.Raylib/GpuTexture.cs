using Raylib_cs;

namespace Wallmate.Engine.Raylib;

/// <summary>The GPU copy of a texture asset.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture { get; set; }

    /// <summary>Whether every pixel is fully opaque: drawn without blending, or copied.</summary>
    public bool Opaque { get; set; }

    /// <summary>A framebuffer with the texture attached, made when a copy into the window needs to read it.</summary>
    public uint Framebuffer { get; set; }

    public int Version { get; set; } = -1;

    public void Unload()
    {
        if (Framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
            Framebuffer = 0;
        }

        if (Texture.Id != 0)
        {
            Rlgl.UnloadTexture(Texture.Id);
            Texture = default;
        }
    }
}
