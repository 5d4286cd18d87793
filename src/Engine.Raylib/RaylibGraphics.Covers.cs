using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Texture = Wallmate.Engine.Assets.Texture;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// An opaque picture drawn scaled over the whole target (a background covering the window) is shaded once
/// into a picture of the target's size and copied from there in later frames: a copy costs a fraction of
/// shading every pixel with a filtered read, and a software rasteriser pays that in full each frame. Made
/// again when the picture, where it is drawn or the target's size changes; one is kept, as a scene shows
/// one background at a time, and let go after a frame that did not draw it. The picture's own GPU copy is let
/// go once the cover is made, where its pixels can be decoded again from its bytes. A cover for the window is
/// kept in the window's pixel order, upside down, so that the copy is one to the driver as well (see
/// <see cref="GlCalls.WindowOrderTexture"/>); one for a render texture in that texture's own order.
/// </summary>
public sealed partial class RaylibGraphics
{
    private Cover? cover;
    private bool coverDrawn;

    /// <summary>Whether the picture has a copy on the GPU now; for tests of what is held.</summary>
    public bool HoldsTexture(Texture picture) => resources.HasCopy(picture);

    /// <summary>Render textures made to hold a cover so far; for tests of when one is made again.</summary>
    public int CoversMade { get; private set; }

    private bool TryCachedCover(in QuadDraw quad, Texture picture)
    {
        if (!GlCalls.Available || !Covers(quad))
        {
            return false;
        }

        var key = new CoverKey(picture, picture.Version, quad.BottomLeft, quad.TopRight, quad.UvMin, quad.UvMax, targetWidth, targetHeight, target is null);
        if (cover?.Key != key)
        {
            GpuTexture gpu = resources.Texture(picture);
            if (!gpu.Opaque)
            {
                return false;
            }

            MakeCover(key, quad, gpu);

            // Only the cover is drawn from now on: a picture that can be decoded again gives up its GPU copy (a
            // background is some 8 MB of it) and is uploaded anew if the cover must be made again.
            FlushDrawing();
            _ = resources.Release(picture);
        }

        coverDrawn = true;
        pendingClear = null;
        FlushDrawing();
        GpuTarget held = resources.TargetRecord(cover!.Picture)!;
        CopyIntoTarget(held.Target.Texture.Id, held.Target.Id, 0, 0, 0, 0, targetWidth, targetHeight, covers: true, flipSource: held.WindowOrder);
        return true;
    }

    private void MakeCover(CoverKey key, in QuadDraw quad, GpuTexture gpu)
    {
        RenderTexture? previous = target;
        if (cover is null || cover.Picture.Width != key.Width || cover.Picture.Height != key.Height || cover.Key?.ForWindow != key.ForWindow)
        {
            if (cover is not null)
            {
                resources.Release(cover.Picture);
            }

            cover = new Cover(new RenderTexture(key.Width, key.Height));
            _ = resources.Target(cover.Picture, windowOrder: key.ForWindow);
            CoversMade++;
        }

        // Drawn as it would have been drawn into the target, which has the same size; upside down for the window.
        SetTarget(cover.Picture);
        if (resources.TargetRecord(cover.Picture)!.WindowOrder)
        {
            SetUpTarget(key.Width, key.Height, upsideDown: true);
        }

        UseBlending(Blending.Replace);
        UseShader(shaders.Sprite);
        Emit(gpu.Texture.Id, quad.BottomLeft, quad.BottomRight, quad.TopRight, quad.TopLeft, quad.UvMin, quad.UvMax, Color32.White);
        FlushDrawing();
        UseBlending(Blending.Over);
        resources.TargetRecord(cover.Picture)!.Opaque = true;
        cover.Key = key;
        SetTarget(previous);
    }

    /// <summary>At the end of a presented frame: a cover that frame did not draw is no longer on screen.</summary>
    private void ReleaseUnusedCover()
    {
        if (cover is not null && !coverDrawn)
        {
            resources.Release(cover.Picture);
            cover = null;
        }

        coverDrawn = false;
    }

    // The picture itself, not its GPU copy's name: names are reused once a texture is freed, and the copy goes.
    private readonly record struct CoverKey(Texture Source, int Version, Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, int Width, int Height, bool ForWindow);

    private sealed class Cover(RenderTexture picture)
    {
        public RenderTexture Picture { get; } = picture;

        public CoverKey? Key { get; set; }
    }
}
