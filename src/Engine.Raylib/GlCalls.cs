using System.Runtime.InteropServices;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// OpenGL calls that rlgl does not offer (its framebuffer blit takes no arguments in this binding): texel
/// copies between textures and framebuffer blits, which a software rasteriser does as a plain memory copy,
/// far cheaper than shading every pixel of a full-size picture; and a flush, which hands the commands so far
/// to the GPU without waiting for them. Looked up once from the GL library of the current context; where a
/// copy is missing, <see cref="Available"/> is false and the device draws instead.
/// </summary>
internal static unsafe partial class GlCalls
{
    private const uint Texture2D = 0x0DE1;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private static bool loaded;
    private static delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> copyImageSubData;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private static delegate* unmanaged<void> flush;

    /// <summary>Whether both calls were found (after the first window's context exists).</summary>
    public static bool Available
    {
        get
        {
            Load();
            return copyImageSubData != null && blitFramebuffer != null && bindFramebuffer != null;
        }
    }

    /// <summary>Starts the GPU on what was drawn so far (glFlush); nothing when the call is missing.</summary>
    public static void Flush()
    {
        Load();
        if (flush != null)
        {
            flush();
        }
    }

    /// <summary>Copies a rectangle of texels between two RGBA8 textures (rows from the bottom, as OpenGL keeps them).</summary>
    public static void CopyTexels(uint source, int sourceX, int sourceY, uint destination, int destinationX, int destinationY, int width, int height) =>
        copyImageSubData(source, Texture2D, 0, sourceX, sourceY, 0, destination, Texture2D, 0, destinationX, destinationY, 0, width, height, 1);

    /// <summary>Copies a rectangle of one framebuffer into another at the same size, then binds <paramref name="restore"/> for drawing.</summary>
    public static void BlitFramebuffer(uint sourceFramebuffer, int sourceX, int sourceY, uint destinationFramebuffer, int destinationX, int destinationY, int width, int height, uint restore)
    {
        bindFramebuffer(ReadFramebuffer, sourceFramebuffer);
        bindFramebuffer(DrawFramebuffer, destinationFramebuffer);
        blitFramebuffer(sourceX, sourceY, sourceX + width, sourceY + height, destinationX, destinationY, destinationX + width, destinationY + height, ColorBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, restore);
        bindFramebuffer(DrawFramebuffer, restore);
    }

    private static void Load()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        try
        {
            copyImageSubData = (delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>)Find("glCopyImageSubData"u8);
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"u8);
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer"u8);
            flush = (delegate* unmanaged<void>)Find("glFlush"u8);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            copyImageSubData = null;
            blitFramebuffer = null;
            bindFramebuffer = null;
            flush = null;
        }
    }

    private static nint Find(ReadOnlySpan<byte> name)
    {
        fixed (byte* text = name)
        {
            // The names are NUL-terminated by the u8 literal's storage.
            return GetProcAddress(text);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);
}
