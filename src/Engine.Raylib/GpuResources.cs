using System.Runtime.CompilerServices;
using Raylib_cs;
using Mesh = Wallmate.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using Texture = Wallmate.Engine.Assets.Texture;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures, render textures and meshes, made on first use and kept beside
/// their engine objects (looked up without allocating). Pictures are stored bottom row first, as OpenGL
/// keeps render textures, so one texture coordinate convention (from the bottom left) serves both. A copy
/// whose engine object was garbage-collected, or whose texture asset was unloaded, is freed by
/// <see cref="Sweep"/>, which the device runs every few hundred frames.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly ConditionalWeakTable<Texture, GpuTexture> textures = [];
    private readonly ConditionalWeakTable<RenderTexture, GpuTarget> targets = [];
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = [];
    private readonly List<(WeakReference<Texture> Owner, GpuTexture Copy)> textureList = [];
    private readonly List<(WeakReference<RenderTexture> Owner, GpuTarget Copy)> targetList = [];
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Copy)> meshList = [];
    private byte[] flipBuffer = [];

    public int LiveTargets => targetList.Count;

    /// <summary>The texture's GPU copy, uploaded now if it has none or its pixels changed.</summary>
    public GpuTexture Texture(Texture texture)
    {
        if (textures.TryGetValue(texture, out GpuTexture? copy))
        {
            if (copy.Version != texture.Version)
            {
                Upload(texture, copy);
            }

            return copy;
        }

        // A copy given up earlier (see Release) is made again from the picture's bytes.
        _ = texture.RestorePixels();
        copy = new GpuTexture();
        Upload(texture, copy);
        textures.Add(texture, copy);
        textureList.Add((new WeakReference<Texture>(texture), copy));
        return copy;
    }

    /// <summary>
    /// Frees the texture's GPU copy if its pixels can be had again (<see cref="Assets.Texture.CanRestorePixels"/>),
    /// so a later use uploads them anew; true when it did.
    /// </summary>
    public bool Release(Texture texture)
    {
        if (!texture.CanRestorePixels || !textures.TryGetValue(texture, out GpuTexture? copy))
        {
            return false;
        }

        textures.Remove(texture);
        copy.Unload();
        textureList.RemoveAll(e => ReferenceEquals(e.Copy, copy));
        return true;
    }

    /// <summary>Whether the texture has a GPU copy now.</summary>
    public bool HasCopy(Texture texture) => textures.TryGetValue(texture, out _);

    /// <summary>The render texture's GPU record, or null when it has none yet.</summary>
    public GpuTarget? TargetRecord(RenderTexture texture) => targets.TryGetValue(texture, out GpuTarget? copy) ? copy : null;

    /// <summary>A framebuffer reading the texture, for copies into the window.</summary>
    public uint ReadFramebuffer(GpuTexture texture)
    {
        if (texture.Framebuffer == 0)
        {
            uint framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(framebuffer, texture.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            texture.Framebuffer = framebuffer;
        }

        return texture.Framebuffer;
    }

    /// <summary>
    /// The render texture's framebuffer, made (cleared to transparent) on first use; made in the window's pixel
    /// order (see <see cref="GlCalls.WindowOrderTexture"/>) if <paramref name="windowOrder"/> asks and the driver
    /// allows, which its record tells.
    /// </summary>
    public RenderTexture2D Target(RenderTexture texture, bool windowOrder = false)
    {
        if (targets.TryGetValue(texture, out GpuTarget? copy))
        {
            return copy.Target;
        }

        RenderTexture2D made = windowOrder ? MakeColourTarget(texture.Width, texture.Height, GlCalls.WindowOrderTexture(texture.Width, texture.Height)) : default;
        windowOrder = made.Id != 0;
        if (!windowOrder)
        {
            made = MakeColourTarget(texture.Width, texture.Height, 0);
        }

        if (made.Id == 0)
        {
            throw new InvalidOperationException($"raylib could not make a {texture.Width}x{texture.Height} render texture");
        }

        // Clamped, so a blur or a scaled copy near an edge reads the edge, not the opposite side.
        RL.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        copy = new GpuTarget(made) { WindowOrder = windowOrder };
        targets.Add(texture, copy);
        targetList.Add((new WeakReference<RenderTexture>(texture), copy));
        return made;
    }

    public bool HasTarget(RenderTexture texture) => targets.TryGetValue(texture, out _);

    public void Release(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out GpuTarget? copy))
        {
            targets.Remove(texture);
            copy.Unload();
            targetList.RemoveAll(e => ReferenceEquals(e.Copy, copy));
        }
    }

    /// <summary>The mesh's buffers, made or brought up to date with what changed.</summary>
    public GpuMesh Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out GpuMesh? copy))
        {
            copy = new GpuMesh();
            meshes.Add(mesh, copy);
            meshList.Add((new WeakReference<Mesh>(mesh), copy));
        }

        copy.Update(mesh);
        return copy;
    }

    /// <summary>
    /// A framebuffer with a colour texture and no depth buffer: 2D drawing never tests depth, and every
    /// clear would otherwise clear a depth buffer as large as the picture for nothing. The colour texture is
    /// <paramref name="colour"/>, or a new RGBA8 one when that is 0; default when the framebuffer is incomplete.
    /// </summary>
    private static unsafe RenderTexture2D MakeColourTarget(int width, int height, uint colour)
    {
        if (colour == 0)
        {
            colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colour);
            return default;
        }

        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Frees the copies of objects that are gone (or unloaded, for texture assets).</summary>
    public void Sweep()
    {
        for (int i = textureList.Count - 1; i >= 0; i--)
        {
            (WeakReference<Texture> owner, GpuTexture copy) = textureList[i];
            bool alive = owner.TryGetTarget(out Texture? texture);
            if (!alive || texture!.IsUnloaded)
            {
                if (alive)
                {
                    textures.Remove(texture!);
                }

                copy.Unload();
                textureList.RemoveAt(i);
            }
        }

        for (int i = targetList.Count - 1; i >= 0; i--)
        {
            if (!targetList[i].Owner.TryGetTarget(out _))
            {
                targetList[i].Copy.Unload();
                targetList.RemoveAt(i);
            }
        }

        for (int i = meshList.Count - 1; i >= 0; i--)
        {
            if (!meshList[i].Owner.TryGetTarget(out _))
            {
                meshList[i].Copy.Unload();
                meshList.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach ((_, GpuTexture copy) in textureList)
        {
            copy.Unload();
        }

        foreach ((_, GpuTarget copy) in targetList)
        {
            copy.Unload();
        }

        foreach ((_, GpuMesh copy) in meshList)
        {
            copy.Unload();
        }

        textureList.Clear();
        targetList.Clear();
        meshList.Clear();
    }

    private unsafe void Upload(Texture texture, GpuTexture copy)
    {
        Imaging.Image image = texture.Image;
        int rowBytes = image.Width * 4;
        int size = rowBytes * image.Height;

        // The engine's rows are top first; OpenGL's texture rows start at the bottom. Pixels that are let go once
        // the GPU has them are turned over where they lie: a copy the size of the picture would be fresh memory,
        // and faulting in 16 MB of it costs more than the copy itself.
        bool inPlace = !texture.Readable && !texture.PixelsDiscarded;
        byte[] rows;
        if (inPlace)
        {
            FlipRows(image.Pixels, rowBytes, image.Height);
            rows = image.Pixels;
        }
        else
        {
            if (flipBuffer.Length < size)
            {
                flipBuffer = new byte[size];
            }

            for (int y = 0; y < image.Height; y++)
            {
                Buffer.BlockCopy(image.Pixels, y * rowBytes, flipBuffer, (image.Height - 1 - y) * rowBytes, rowBytes);
            }

            rows = flipBuffer;
        }

        fixed (byte* pixels = rows)
        {
            if (copy.Texture.Id != 0 && copy.Texture.Width == image.Width && copy.Texture.Height == image.Height)
            {
                Rlgl.UpdateTexture(copy.Texture.Id, 0, 0, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                copy.Unload();
                uint id = Rlgl.LoadTexture(pixels, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                copy.Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                RL.SetTextureFilter(copy.Texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(copy.Texture, TextureWrap.Clamp);
            }
        }

        copy.Version = texture.Version;
        copy.Opaque = IsOpaque(image.Pixels);
        texture.OnUploaded();
        if (inPlace && !texture.PixelsDiscarded)
        {
            // Still held after all (made readable meanwhile): top first again.
            FlipRows(image.Pixels, rowBytes, image.Height);
        }

        // A big picture's flip buffer is not kept for the next upload, which is rare: it would stay resident for good.
        if (flipBuffer.Length > LargestKeptFlipBuffer)
        {
            flipBuffer = [];
        }
    }

    private static void FlipRows(byte[] pixels, int rowBytes, int height)
    {
        byte[] spare = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes);
        try
        {
            Span<byte> row = spare.AsSpan(0, rowBytes);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                Span<byte> upper = pixels.AsSpan(top * rowBytes, rowBytes);
                Span<byte> lower = pixels.AsSpan(bottom * rowBytes, rowBytes);
                upper.CopyTo(row);
                lower.CopyTo(upper);
                row.CopyTo(lower);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(spare);
        }
    }

    private const int LargestKeptFlipBuffer = 4 * 1024 * 1024;

    // Every pixel's alpha byte 255: whole vectors of pixels at a time (a full-window picture is 2 million of them).
    private static bool IsOpaque(byte[] rgba)
    {
        ReadOnlySpan<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, rgba.Length - (rgba.Length % 4)));
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var alphas = new System.Numerics.Vector<uint>(alpha);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= pixels.Length; i += System.Numerics.Vector<uint>.Count)
        {
            if ((new System.Numerics.Vector<uint>(pixels[i..]) & alphas) != alphas)
            {
                return false;
            }
        }

        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != alpha)
            {
                return false;
            }
        }

        return true;
    }
}
