using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Material = Wallmate.Engine.Rendering.Material;
using Texture = Wallmate.Engine.Assets.Texture;

namespace Wallmate.Engine.Raylib;

/// <summary>Whole-picture copies: blits through a material's passes, and opaque pictures copied texel for texel instead of shaded.</summary>
public sealed partial class RaylibGraphics
{
    public void Blit(ITexture source, RenderTexture? destination, Material? material, int pass, Rect area)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, destination))
        {
            Engine.Logging.Log.Error($"cannot blit {source} onto itself; nothing drawn");
            return;
        }

        RenderTexture? previous = target;
        SetTarget(destination);
        if (FastPaths && area == Rect.Unit)
        {
            // The blit replaces every pixel: a clear still pending there would be wasted.
            pendingClear = null;
        }

        ApplyPendingClear();
        FlushDrawing();
        UseBlending(Blending.Replace);
        uint textureId = TextureId(source);
        int w = destination?.Width ?? window.Width;
        int h = destination?.Height ?? window.Height;
        var bl = new Vector2(area.X * w, area.Y * h);
        var tr = new Vector2(area.XMax * w, area.YMax * h);
        var uvMin = new Vector2(area.X, area.Y);
        var uvMax = new Vector2(area.XMax, area.YMax);
        int first = material is null ? 0 : Math.Max(pass, 0);
        int last = material is null ? 0 : (pass < 0 ? material.PassCount - 1 : pass);
        for (int p = first; p <= last; p++)
        {
            CompiledPass compiled = material is null ? shaders.Sprite : shaders.Get(material.Shader.Passes[p]);
            UseShader(compiled);
            if (material is not null)
            {
                SetUniforms(compiled, material, source, Color32.White);
            }

            Emit(textureId, bl, new Vector2(tr.X, bl.Y), tr, new Vector2(bl.X, tr.Y), uvMin, uvMax, material?.Color ?? Color32.White);
            FlushDrawing();
        }

        if (destination is not null && resources.TargetRecord(destination) is { } written)
        {
            bool sourceOpaque = IsOpaque(source);
            written.Opaque = area == Rect.Unit ? sourceOpaque : written.Opaque && sourceOpaque;
        }

        UseBlending(Blending.Over);
        SetTarget(previous);
    }

    /// <summary>
    /// Copies an opaque picture shown at one texel per pixel, axis-aligned and unflipped, instead of shading
    /// it; a clear it wholly covers is dropped. False when the quad is anything else.
    /// </summary>
    private bool TryCopy(in QuadDraw quad, Texture picture)
    {
        Vector2 min = quad.BottomLeft;
        Vector2 max = quad.TopRight;
        if (quad.BottomRight != new Vector2(max.X, min.Y) || quad.TopLeft != new Vector2(min.X, max.Y)
            || !(max.X > min.X && max.Y > min.Y) || !Whole(min.X) || !Whole(min.Y) || !Whole(max.X) || !Whole(max.Y)
            || !GlCalls.Available)
        {
            return false;
        }

        float u0 = quad.UvMin.X * picture.Width;
        float v0 = quad.UvMin.Y * picture.Height;
        float u1 = quad.UvMax.X * picture.Width;
        float v1 = quad.UvMax.Y * picture.Height;
        if (!Whole(u0) || !Whole(v0) || !Whole(u1) || !Whole(v1)
            || MathF.Abs((u1 - u0) - (max.X - min.X)) > 0.01f || MathF.Abs((v1 - v0) - (max.Y - min.Y)) > 0.01f)
        {
            return false;
        }

        // Only a picture shown at one texel per pixel needs its GPU copy here: asking for it sooner uploads a scaled
        // background again, whose copy its cover has given up, and nothing gives it up a second time.
        GpuTexture gpu = resources.Texture(picture);
        if (!gpu.Opaque)
        {
            return false;
        }

        // Clip to the target; the source moves with the clipped edges.
        int x0 = (int)MathF.Round(min.X);
        int y0 = (int)MathF.Round(min.Y);
        int x1 = Math.Min((int)MathF.Round(max.X), targetWidth);
        int y1 = Math.Min((int)MathF.Round(max.Y), targetHeight);
        int sx = (int)MathF.Round(u0) + Math.Max(0, -x0);
        int sy = (int)MathF.Round(v0) + Math.Max(0, -y0);
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        if (x1 <= x0 || y1 <= y0)
        {
            return true;
        }

        bool covers = x0 == 0 && y0 == 0 && x1 == targetWidth && y1 == targetHeight;
        if (covers)
        {
            pendingClear = null;
        }

        ApplyPendingClear();
        FlushDrawing();
        CopyIntoTarget(gpu.Texture.Id, target is null ? resources.ReadFramebuffer(gpu) : 0, sx, sy, x0, y0, x1 - x0, y1 - y0, covers);
        return true;
    }

    /// <summary>
    /// Copies texels of an opaque texture into the current target at one texel a pixel: texture to texture
    /// into a render texture, framebuffer to framebuffer into the window (from <paramref name="readFramebuffer"/>,
    /// one with the texture attached; only read for the window, and turned over when <paramref name="flipSource"/>).
    /// </summary>
    private void CopyIntoTarget(uint texture, uint readFramebuffer, int sx, int sy, int x, int y, int width, int height, bool covers, bool flipSource = false)
    {
        if (target is not null)
        {
            GpuTarget record = resources.TargetRecord(target)!;
            GlCalls.CopyTexels(texture, sx, sy, record.Target.Texture.Id, x, y, width, height);
            record.Opaque |= covers;
        }
        else
        {
            GlCalls.BlitFramebuffer(readFramebuffer, sx, sy, 0, x, y, width, height, 0, flipSource);
        }
    }

    private bool Covers(in QuadDraw quad)
    {
        Vector2 min = quad.BottomLeft;
        Vector2 max = quad.TopRight;
        return quad.BottomRight == new Vector2(max.X, min.Y) && quad.TopLeft == new Vector2(min.X, max.Y)
            && min.X <= 0.01f && min.Y <= 0.01f && max.X >= targetWidth - 0.01f && max.Y >= targetHeight - 0.01f;
    }

    private static bool Whole(float value) => MathF.Abs(value - MathF.Round(value)) < 0.01f;

    private static float Area(in QuadDraw quad)
    {
        Vector2 a = quad.BottomRight - quad.BottomLeft;
        Vector2 b = quad.TopLeft - quad.BottomLeft;
        return MathF.Abs((a.X * b.Y) - (a.Y * b.X));
    }

    private bool IsOpaque(ITexture? texture) => texture switch
    {
        null => true,
        Texture picture => resources.Texture(picture).Opaque,
        RenderTexture renderTexture => resources.TargetRecord(renderTexture)?.Opaque ?? false,
        _ => false,
    };
}
