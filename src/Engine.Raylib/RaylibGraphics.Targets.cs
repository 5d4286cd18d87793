using Raylib_cs;
using Image = Wallmate.Engine.Imaging.Image;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>What is drawn into: the window or a render texture, each set up bottom left, y up; reading their pixels back.</summary>
public sealed partial class RaylibGraphics
{
    private RenderTexture? target;
    private bool textureMode;
    private int targetWidth;
    private int targetHeight;

    private void StartOnWindow()
    {
        target = null;
        textureMode = false;
        SetUpTarget(window.Width, window.Height);
    }

    // Back to the window's framebuffer, flushed by the caller.
    private void LeaveTextureMode()
    {
        if (textureMode)
        {
            RL.EndTextureMode();
            textureMode = false;
            target = null;
        }
    }

    public void SetTarget(RenderTexture? renderTarget)
    {
        if (ReferenceEquals(renderTarget, target) && (renderTarget is not null || !textureMode))
        {
            return;
        }

        ApplyPendingClear();
        FlushDrawing();
        LeaveTextureMode();
        target = renderTarget;
        if (renderTarget is null)
        {
            SetUpTarget(window.Width, window.Height);
            return;
        }

        RL.BeginTextureMode(TargetOf(renderTarget));
        textureMode = true;
        SetUpTarget(renderTarget.Width, renderTarget.Height);
    }

    /// <summary>
    /// The back buffer at the framebuffer's size, top row first, opaque. Read between <see cref="EndDrawing"/>
    /// and <see cref="Present"/>: after the swap the back buffer's content is undefined.
    /// </summary>
    public unsafe Image ReadFramePixels()
    {
        // Anything drawn after EndDrawing (an end-of-frame task) is still in the batch.
        ApplyPendingClear();
        FlushDrawing();

        // Not LoadImageFromScreen: it reads at raylib's screen size times the monitor's scale, which differs
        // from the framebuffer right after a resize request and on scaled monitors, giving a wrong picture.
        int width = window.Width;
        int height = window.Height;
        if (width <= 0 || height <= 0)
        {
            throw new InvalidOperationException($"the window has no pixels to read ({width}x{height}); it is minimised or not shown");
        }

        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null)
        {
            throw new InvalidOperationException($"raylib could not read the {width}x{height} frame");
        }

        try
        {
            // raylib flips the rows (GL reads bottom up) and returns R8G8B8A8.
            byte[] copy = new Span<byte>(pixels, checked(width * height * 4)).ToArray();
            for (int i = 3; i < copy.Length; i += 4)
            {
                copy[i] = 255;
            }

            return new Image(width, height, copy);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    /// <summary>The render texture's pixels, top row first (transparent if it was never drawn).</summary>
    public unsafe Image ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var image = new Image(texture.Width, texture.Height);
        if (!resources.HasTarget(texture))
        {
            return image;
        }

        if (ReferenceEquals(texture, target))
        {
            ApplyPendingClear();
        }

        FlushDrawing();
        Raylib_cs.Image read = RL.LoadImageFromTexture(TargetOf(texture).Texture);
        try
        {
            if (read.Format != PixelFormat.UncompressedR8G8B8A8 || read.Width != texture.Width || read.Height != texture.Height)
            {
                throw new InvalidOperationException($"raylib read {texture} as {read.Width}x{read.Height} {read.Format}");
            }

            // OpenGL keeps the bottom row first.
            int row = texture.Width * 4;
            var from = new Span<byte>(read.Data, row * texture.Height);
            for (int y = 0; y < texture.Height; y++)
            {
                from.Slice((texture.Height - 1 - y) * row, row).CopyTo(image.Pixels.AsSpan(y * row, row));
            }

            return image;
        }
        finally
        {
            RL.UnloadImage(read);
        }
    }

    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (ReferenceEquals(texture, target))
        {
            SetTarget(null);
        }

        resources.Release(texture);
    }

    // Bottom left, y up; upside down, the top left, y down (a picture kept in the window's row order).
    private void SetUpTarget(int width, int height, bool upsideDown = false)
    {
        targetWidth = Math.Max(1, width);
        targetHeight = Math.Max(1, height);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, targetWidth, upsideDown ? targetHeight : 0, upsideDown ? 0 : targetHeight, -10, 10);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        blending = Blending.Unknown;
        UseBlending(Blending.Over);
    }

    private RenderTexture2D TargetOf(RenderTexture texture)
    {
        bool made = !resources.HasTarget(texture);
        RenderTexture2D gpu = resources.Target(texture);
        if (made)
        {
            // A new framebuffer's pixels are undefined: start it transparent, then bind back what was bound.
            FlushDrawing();
            Rlgl.EnableFramebuffer(gpu.Id);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            if (textureMode && target is not null && resources.HasTarget(target))
            {
                Rlgl.EnableFramebuffer(resources.Target(target).Id);
            }
            else
            {
                Rlgl.DisableFramebuffer();
            }
        }

        return gpu;
    }
}
