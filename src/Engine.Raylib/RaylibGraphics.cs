using System.Numerics;
using System.Text;
using Raylib_cs;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Image = Wallmate.Engine.Imaging.Image;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Draws frames through raylib. raylib's own EndDrawing both swaps the buffers and polls events, so the
/// engine's <see cref="EndDrawing"/> only flushes the batched draw calls: that way the finished frame can be
/// read back from the back buffer before <see cref="Present"/> shows it.
/// </summary>
public sealed class RaylibGraphics : IGraphicsDevice
{
    private readonly RaylibWindow window;
    private byte[] textBuffer = new byte[256];

    internal RaylibGraphics(RaylibWindow window)
    {
        this.window = window;
        OverlayFont = RL.GetFontDefault();
    }

    /// <summary>
    /// The font of the immediate-mode pass's labels; raylib's built-in one until a font with the glyphs the
    /// texts need is set. Whoever loads a font here unloads it after the back end is done with it.
    /// </summary>
    public Font OverlayFont { get; set; }

    /// <summary>Frames shown so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Whether a frame was shown (and so events polled) since the back end last asked; see <see cref="RaylibBackend.PollEvents"/>.</summary>
    internal bool PresentedSinceLastPoll { get; set; }

    public void BeginFrame(Color32 clearColor)
    {
        RL.BeginDrawing();
        RL.ClearBackground(ToColor(clearColor));
    }

    public void DrawOverlay(ImmediatePass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        Font font = OverlayFont;
        foreach (OverlayLabel label in pass.Labels)
        {
            if (label.Text.Length == 0 || label.FontSize <= 0)
            {
                continue;
            }

            // raylib's own text drawing spaces glyphs by one pixel of the font's base size, scaled.
            float spacing = font.BaseSize > 0 ? label.FontSize / font.BaseSize : 1f;
            DrawText(font, label.Text, label.Position, label.FontSize, spacing, ToColor(label.Color));
        }
    }

    public void EndDrawing() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// The back buffer at the framebuffer's size, top row first, opaque. Read between <see cref="EndDrawing"/>
    /// and <see cref="Present"/>: after the swap the back buffer's content is undefined.
    /// </summary>
    public unsafe Image ReadFramePixels()
    {
        // Anything drawn after EndDrawing (an end-of-frame task) is still in the batch.
        Rlgl.DrawRenderBatchActive();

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

    /// <summary>Shows the frame. raylib then polls the window system's events (input, resize, close).</summary>
    public void Present()
    {
        RL.EndDrawing();
        FramesPresented++;
        PresentedSinceLastPoll = true;
        window.NoteCloseRequest();
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    // raylib takes NUL-terminated UTF-8; one reused buffer keeps a frame of labels from allocating.
    private unsafe void DrawText(Font font, string text, Vector2 position, float fontSize, float spacing, Color color)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (textBuffer.Length < needed)
        {
            textBuffer = new byte[Math.Max(needed, textBuffer.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, textBuffer);
        textBuffer[length] = 0;
        fixed (byte* utf8 = textBuffer)
        {
            RL.DrawTextEx(font, (sbyte*)utf8, position, fontSize, spacing, color);
        }
    }
}
