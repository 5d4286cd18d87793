using System.Runtime.InteropServices;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// OpenGL calls that rlgl does not offer (its framebuffer blit takes no arguments in this binding): texel
/// copies between textures and framebuffer blits, which a software rasteriser does as a plain memory copy,
/// far cheaper than shading every pixel of a full-size picture; a flush, which hands the commands so far
/// to the GPU without waiting for them; and the stencil buffer, which clips masked meshes. Looked up once
/// from the GL library of the current context; where a copy is missing, <see cref="Available"/> is false and
/// the device draws instead, and where the stencil calls are, <see cref="StencilAvailable"/> is false.
/// Also textures kept in the window's own pixel order (<see cref="WindowOrderTexture"/>), which a software
/// rasteriser can copy into the window as memory instead of shading the copy.
/// </summary>
internal static unsafe partial class GlCalls
{
    private const uint Texture2D = 0x0DE1;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private const uint StencilTest = 0x0B90;
    private const uint Always = 0x0207;
    private const uint Equal = 0x0202;
    private const uint Keep = 0x1E00;
    private const uint ReplaceOp = 0x1E01;
    private const uint StencilBufferBit = 0x0400;
    private const uint Framebuffer = 0x8D40;
    private const uint Renderbuffer = 0x8D41;
    private const uint Depth24Stencil8 = 0x88F0;
    private const uint DepthStencilAttachment = 0x821A;
    private const uint StencilOfDefault = 0x1802;
    private const uint StencilAttachment = 0x8D20;
    private const uint StencilSize = 0x8217;
    private const uint AttachmentObjectType = 0x8CD0;

    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;

    private static bool loaded;
    private static delegate* unmanaged<uint, void> enable;
    private static delegate* unmanaged<uint, void> disable;
    private static delegate* unmanaged<uint, int, uint, void> stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> stencilOp;
    private static delegate* unmanaged<uint, void> stencilMask;
    private static delegate* unmanaged<int, void> clearStencil;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint, uint, int*, void> getFramebufferAttachmentParameteriv;
    private static delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> copyImageSubData;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;

    /// <summary>Whether both calls were found (after the first window's context exists).</summary>
    public static bool Available
    {
        get
        {
            Load();
            return copyImageSubData != null && blitFramebuffer != null && bindFramebuffer != null;
        }
    }

    /// <summary>Whether the stencil and renderbuffer calls were all found.</summary>
    public static bool StencilAvailable
    {
        get
        {
            Load();
            return enable != null && disable != null && stencilFunc != null && stencilOp != null && stencilMask != null
                && clearStencil != null && clear != null && genRenderbuffers != null && deleteRenderbuffers != null
                && bindRenderbuffer != null && renderbufferStorage != null && framebufferRenderbuffer != null
                && getFramebufferAttachmentParameteriv != null && bindFramebuffer != null;
        }
    }

    /// <summary>The stencil bits of a framebuffer (0: the window's); 0 when it has none.</summary>
    public static int StencilBits(uint framebuffer)
    {
        bindFramebuffer(DrawFramebuffer, framebuffer);
        int bits = 0;
        if (framebuffer == 0)
        {
            getFramebufferAttachmentParameteriv(DrawFramebuffer, StencilOfDefault, StencilSize, &bits);
        }
        else
        {
            // An empty attachment point has no size to ask for: ask what is attached first.
            int type = 0;
            getFramebufferAttachmentParameteriv(DrawFramebuffer, StencilAttachment, AttachmentObjectType, &type);
            if (type != 0)
            {
                getFramebufferAttachmentParameteriv(DrawFramebuffer, StencilAttachment, StencilSize, &bits);
            }
        }

        return bits;
    }

    /// <summary>Gives a framebuffer a depth-and-stencil renderbuffer of its size and returns the buffer's name.</summary>
    public static uint AttachStencil(uint framebuffer, int width, int height)
    {
        uint buffer = 0;
        genRenderbuffers(1, &buffer);
        bindRenderbuffer(Renderbuffer, buffer);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, framebuffer);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, buffer);
        return buffer;
    }

    public static void DeleteRenderbuffer(uint buffer)
    {
        if (buffer != 0 && deleteRenderbuffers != null)
        {
            deleteRenderbuffers(1, &buffer);
        }
    }

    /// <summary>Sets the whole stencil of the bound framebuffer to 0.</summary>
    public static void ClearStencil()
    {
        stencilMask(0xFF);
        clearStencil(0);
        clear(StencilBufferBit);
    }

    /// <summary>From now on draws write <paramref name="reference"/> into the stencil wherever they land.</summary>
    public static void MarkStencil(int reference)
    {
        enable(StencilTest);
        stencilMask(0xFF);
        stencilFunc(Always, reference, 0xFF);
        stencilOp(Keep, Keep, ReplaceOp);
    }

    /// <summary>From now on draws land only where the stencil holds <paramref name="reference"/>, and leave it as it is.</summary>
    public static void TestStencil(int reference)
    {
        enable(StencilTest);
        stencilMask(0x00);
        stencilFunc(Equal, reference, 0xFF);
        stencilOp(Keep, Keep, Keep);
    }

    public static void EndStencil()
    {
        stencilMask(0xFF);
        disable(StencilTest);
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

    /// <summary>
    /// Copies a rectangle of one framebuffer into another at the same size, then binds <paramref name="restore"/>
    /// for drawing; <paramref name="flipSource"/> turns the source's rows over on the way.
    /// </summary>
    public static void BlitFramebuffer(uint sourceFramebuffer, int sourceX, int sourceY, uint destinationFramebuffer, int destinationX, int destinationY, int width, int height, uint restore, bool flipSource = false)
    {
        bindFramebuffer(ReadFramebuffer, sourceFramebuffer);
        bindFramebuffer(DrawFramebuffer, destinationFramebuffer);
        int sourceBottom = flipSource ? sourceY + height : sourceY;
        int sourceTop = flipSource ? sourceY : sourceY + height;
        blitFramebuffer(sourceX, sourceBottom, sourceX + width, sourceTop, destinationX, destinationY, destinationX + width, destinationY + height, ColorBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, restore);
        bindFramebuffer(DrawFramebuffer, restore);
    }

    /// <summary>
    /// A colour texture stored as blue, green, red, alpha bytes, as windows on X11 keep their pixels; 0 when
    /// the calls are missing. The window's framebuffer keeps its top row first, render textures their bottom
    /// row: a texture drawn upside down in this order and blitted back over (<c>flipSource</c>) into the
    /// window is, to the driver, the window's own layout, which a software rasteriser copies row by row
    /// instead of shading a quad over the window (measured at 1200x540: about 0.4 ms of CPU against 5).
    /// </summary>
    public static uint WindowOrderTexture(int width, int height)
    {
        Load();
        if (genTextures == null || bindTexture == null || texImage2D == null)
        {
            return 0;
        }

        uint texture = 0;
        genTextures(1, &texture);
        bindTexture(Texture2D, texture);

        // An unsized internal format, so the driver keeps the given byte order rather than its own for RGBA8.
        texImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        bindTexture(Texture2D, 0);
        return texture;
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
            genTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures"u8);
            bindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture"u8);
            texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Find("glTexImage2D"u8);
            enable = (delegate* unmanaged<uint, void>)Find("glEnable"u8);
            disable = (delegate* unmanaged<uint, void>)Find("glDisable"u8);
            stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Find("glStencilFunc"u8);
            stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Find("glStencilOp"u8);
            stencilMask = (delegate* unmanaged<uint, void>)Find("glStencilMask"u8);
            clearStencil = (delegate* unmanaged<int, void>)Find("glClearStencil"u8);
            clear = (delegate* unmanaged<uint, void>)Find("glClear"u8);
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers"u8);
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers"u8);
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer"u8);
            renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Find("glRenderbufferStorage"u8);
            framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer"u8);
            getFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)Find("glGetFramebufferAttachmentParameteriv"u8);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            copyImageSubData = null;
            blitFramebuffer = null;
            bindFramebuffer = null;
            flush = null;
            genTextures = null;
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
