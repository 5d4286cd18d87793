/*
 * Turns a string into glyph quads on the current target, or on the window for overlay labels.
 * DrawText makes sure the atlas holds the characters, parses the text into runs, has Measure size
 * the lines, then walks the same runs again and passes each glyph through DrawGlyph to Emit. The
 * runs and lines lists are shared scratch space, so parsing must come before measuring and
 * measuring before drawing. Measure and the drawing loop must advance by the same widths, or
 * alignment and anchoring drift from what is drawn.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Text;

namespace Wallmate.Engine.Raylib;

/// <summary>Text: glyph quads from the font atlas, laid out line by line, rich-text runs included.</summary>
public sealed partial class RaylibGraphics
{
    private const float LineGap = 0.15f;

    private readonly FontAtlas atlas = AtlasBesideTheProgram();
    private readonly GlyphSet glyphs = new();
    private readonly List<TextRun> runs = [];
    /// <summary>
    /// One entry per line of the text last measured; DrawText indexes it by counting newline runs.
    /// </summary>
    private readonly List<(float Width, float Height)> lines = [];

    /// <summary>How many times the font atlas was built (it is only when new characters appear).</summary>
    public int AtlasBuilds => atlas.Builds;

    /// <summary>The characters the font atlas holds.</summary>
    public GlyphSet Glyphs => glyphs;

    /// <summary>The folder with the font files (DejaVuSans.ttf for Latin, DroidSansFallbackFull.ttf for Chinese); Resources/Fonts beside the program unless set.</summary>
    public void SetFontFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        atlas.SetFolder(folder);
    }

    /// <summary>
    /// Only adds to the set; the atlas takes the characters in at the Refresh of a later DrawText.
    /// Asking for many at once therefore avoids a rebuild for each text that brings new ones.
    /// </summary>
    public void RequireGlyphs(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        glyphs.Require(text);
    }

    public void DrawOverlay(ImmediatePass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        SetTarget(null);
        int height = window.Height;
        foreach (OverlayLabel label in pass.Labels)
        {
            if (label.Text.Length == 0 || label.FontSize <= 0)
            {
                continue;
            }

            // Labels count y down from the window's top while the target's y runs up: in a window
            // 600 high, a label at y 10 is drawn at 590.
            DrawText(new TextDraw
            {
                Text = label.Text,
                Position = new Vector2(label.Position.X, height - label.Position.Y),
                Size = label.FontSize,
                UnitSize = 1f,
                Color = label.Color,
                Anchor = TextAnchor.UpperLeft,
                RichText = true,
            });
        }
    }

    public void DrawText(in TextDraw text)
    {
        // Written as a negated comparison so that a NaN size is turned away too.
        if (string.IsNullOrEmpty(text.Text) || !(text.Size > 0f))
        {
            return;
        }

        // Meshes gathered earlier must land beneath the text, and flushing them sets their own
        // blending, so this comes before blending is chosen below.
        FlushMeshes();
        glyphs.Require(text.Text);
        atlas.Refresh(glyphs);
        // Read only after Refresh, which may have rebuilt the atlas for this text's characters.
        Font font = atlas.Font;
        if (font.Texture.Id == 0)
        {
            return;
        }

        ApplyPendingClear();
        UseBlending(Blending.Over);
        float unit = text.UnitSize > 0f ? text.UnitSize : 1f;
        RichText.Parse(text.Text, text.Size / unit, text.Color, runs, text.RichText);
        Measure(text.Text, unit, font, out float blockWidth, out float blockHeight);
        if (text.MaxWidth > 0f && blockWidth > text.MaxWidth)
        {
            // Every size goes through the unit, so one factor makes the whole block as wide as its room.
            unit *= text.MaxWidth / blockWidth;
            // Refills the line sizes at the new unit, since the loop below places lines by them. A
            // block 200 wide with room for 100 halves the unit; text that fits is never enlarged.
            Measure(text.Text, unit, font, out blockWidth, out blockHeight);
        }
        Vector2 fraction = TextAnchors.Fraction(text.Anchor);
        float anchorX = fraction.X * blockWidth;
        // Layout runs down from the top, so the fraction is turned over: 1 anchors at the block's
        // top edge, 0 at its bottom.
        float anchorY = (1f - fraction.Y) * blockHeight;
        float radians = text.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        UseShader(shaders.Sprite);

        int line = 0;
        float lineTop = 0f;
        // Measure adds at least one line, so the first exists. The anchor also aligns lines: one
        // 60 wide in a block of 100 starts at 20 when the fraction is 0.5.
        float penX = (blockWidth - lines[0].Width) * fraction.X;
        foreach (TextRun run in runs)
        {
            if (run.NewLine)
            {
                lineTop += lines[line].Height * (1f + LineGap);
                line++;
                penX = (blockWidth - lines[line].Width) * fraction.X;
                continue;
            }

            float size = run.Size * unit;
            float scale = size / font.BaseSize;
            float top = lineTop + (lines[line].Height - size);
            // A run with a colour of its own still fades with the whole text: alpha 128 under a
            // text alpha of 128 gives 64. The text's own colour is left alone, or its alpha would
            // count twice.
            Color32 color = run.Color == text.Color ? run.Color : run.Color with { A = (byte)(run.Color.A * text.Color.A / 255) };
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                int codepoint = NextCodepoint(text.Text, ref i);
                int index = atlas.GlyphIndex(codepoint);
                if (index < 0)
                {
                    // A character without a glyph leaves a gap of half its size, the same as
                    // Measure counts.
                    penX += size * 0.5f;
                    continue;
                }

                penX = DrawGlyph(font, index, penX, top, scale, color, text.Position, anchorX, anchorY, cos, sin);
            }
        }
    }

    private static int NextCodepoint(string text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) == System.Buffers.OperationStatus.Done)
        {
            i += used;
            return rune.Value;
        }

        // An unpaired surrogate becomes a question mark and uses up one char, so the callers'
        // loops, which have no step of their own, still move on.
        i++;
        return '?';
    }

    private static float Advance(Font font, int index, float scale)
    {
        unsafe
        {
            GlyphInfo glyph = font.Glyphs[index];
            return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) * scale;
        }
    }

    private unsafe float DrawGlyph(Font font, int index, float penX, float top, float scale, Color32 color, Vector2 origin, float anchorX, float anchorY, float cos, float sin)
    {
        GlyphInfo glyph = font.Glyphs[index];
        Rectangle rec = font.Recs[index];
        float pad = font.GlyphPadding;
        // Blank or fully transparent glyphs emit no quad but still move the pen.
        if (rec.Width > 0 && rec.Height > 0 && color.A > 0)
        {
            // The quad grows by the padding on each side, as the texture rectangle does, so the
            // glyph keeps its scale: width 10 with padding 4 at scale 0.5 gives 9.
            float x0 = penX + ((glyph.OffsetX - pad) * scale);
            float y0 = top + ((glyph.OffsetY - pad) * scale);
            float x1 = x0 + ((rec.Width + (2 * pad)) * scale);
            float y1 = y0 + ((rec.Height + (2 * pad)) * scale);
            float texW = font.Texture.Width;
            float texH = font.Texture.Height;

            // The atlas is stored top row first, so the glyph's top edge is the smaller texture coordinate.
            var uvTopLeft = new Vector2((rec.X - pad) / texW, (rec.Y - pad) / texH);
            var uvBottomRight = new Vector2((rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
            Emit(
                font.Texture.Id,
                Place(x0, y1, origin, anchorX, anchorY, cos, sin),
                Place(x1, y1, origin, anchorX, anchorY, cos, sin),
                Place(x1, y0, origin, anchorX, anchorY, cos, sin),
                Place(x0, y0, origin, anchorX, anchorY, cos, sin),
                new Vector2(uvTopLeft.X, uvBottomRight.Y),
                new Vector2(uvBottomRight.X, uvTopLeft.Y),
                color);
        }

        return penX + Advance(font, index, scale);
    }

    // Layout space runs right and down from the block's top left; the target's y runs up.
    private static Vector2 Place(float x, float y, Vector2 origin, float anchorX, float anchorY, float cos, float sin)
    {
        // Offsets from the anchor are turned anticlockwise about the origin: 10 to the right at 90
        // degrees ends up 10 above it.
        float dx = x - anchorX;
        float dy = anchorY - y;
        return new Vector2(origin.X + (dx * cos) - (dy * sin), origin.Y + (dx * sin) + (dy * cos));
    }

    private void Measure(string text, float unit, Font font, out float blockWidth, out float blockHeight)
    {
        lines.Clear();
        float width = 0f;
        float height = 0f;
        foreach (TextRun run in runs)
        {
            if (run.NewLine)
            {
                // An empty line has no glyph run to give it a height, so it takes the newline
                // run's size.
                lines.Add((width, height > 0 ? height : run.Size * unit));
                width = 0f;
                height = 0f;
                continue;
            }

            float size = run.Size * unit;
            float scale = size / font.BaseSize;
            height = MathF.Max(height, size);
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                int index = atlas.GlyphIndex(NextCodepoint(text, ref i));
                width += index < 0 ? size * 0.5f : Advance(font, index, scale);
            }
        }

        if (height <= 0f)
        {
            // Text ending in a newline leaves an empty last line, which takes the last run's size;
            // with no runs the height is zero.
            height = runs.Count > 0 ? runs[^1].Size * unit : 0f;
        }

        lines.Add((width, height));
        blockWidth = 0f;
        blockHeight = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            blockWidth = MathF.Max(blockWidth, lines[i].Width);
            // The gap follows every line but the last: two lines of 20 make 23 + 20 = 43.
            blockHeight += lines[i].Height * (i < lines.Count - 1 ? 1f + LineGap : 1f);
        }
    }

    private static FontAtlas AtlasBesideTheProgram()
    {
        var atlas = new FontAtlas();
        atlas.SetFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts"));
        return atlas;
    }
}
