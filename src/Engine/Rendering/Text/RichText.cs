/*
 * Turns marked-up text into runs that point back into the source string by start and length, so no
 * substring is cut. Parse walks the text once, keeping the style in force and where the unflushed
 * stretch began; at each line break or accepted tag it hands that stretch to Flush, then moves the
 * start past it. TryTag and TryColor only recognise a tag and read its value, while Parse decides
 * whether it applies at the current nesting. Strip rebuilds plain text from the same runs, so both
 * agree on what counts as markup.
 */
using System.Globalization;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering.Text;

/// <summary>
/// Reads the rich-text markup of labels and texts: &lt;size=N&gt;...&lt;/size&gt; and
/// &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt;...&lt;/color&gt;, nested. A tag that is not one of these,
/// or is malformed, stays in the text as it is; a closing tag without its opening one too. Parsing fills a
/// list the caller keeps, so a label drawn every frame allocates nothing.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limit for size and colour nesting, counted separately. A 17th open size tag is not applied
    /// and stays in the text.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>Splits <paramref name="text"/> into styled runs (replacing what <paramref name="runs"/> held).</summary>
    public static void Parse(string text, float size, Color32 color, List<TextRun> runs, bool markup = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<Color32> colors = stackalloc Color32[MaxDepth];
        int sizeDepth = 0;
        int colorDepth = 0;
        float currentSize = size;
        Color32 currentColor = color;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush(runs, runStart, i, currentSize, currentColor);
                // The break gets a zero-length run at its own index, in the style in force, so
                // "a\n\nb" gives four runs: a, break, break, b. Open tags carry on to the next
                // line.
                runs.Add(new TextRun(i, 0, currentSize, currentColor, NewLine: true));
                i++;
                runStart = i;
                continue;
            }

            if (markup && c == '<' && TryTag(text, i, out int end, out TagKind kind, out float tagSize, out Color32 tagColor))
            {
                // Checked before anything is flushed or popped, so the stacks can neither overflow
                // nor underflow.
                bool applies = kind switch
                {
                    TagKind.Size => sizeDepth < MaxDepth,
                    TagKind.Color => colorDepth < MaxDepth,
                    TagKind.EndSize => sizeDepth > 0,
                    TagKind.EndColor => colorDepth > 0,
                    _ => false,
                };
                if (applies)
                {
                    // The text before the tag must go out before the style changes, or it would
                    // take the new one.
                    Flush(runs, runStart, i, currentSize, currentColor);
                    switch (kind)
                    {
                        case TagKind.Size:
                            // Saves the outer value for the closing tag to restore. With separate
                            // stacks, size and colour tags may close in either order.
                            sizes[sizeDepth++] = currentSize;
                            currentSize = tagSize;
                            break;
                        case TagKind.Color:
                            colors[colorDepth++] = currentColor;
                            currentColor = tagColor;
                            break;
                        case TagKind.EndSize:
                            currentSize = sizes[--sizeDepth];
                            break;
                        default:
                            currentColor = colors[--colorDepth];
                            break;
                    }

                    i = end;
                    runStart = i;
                    continue;
                }
            }

            // A refused tag advances by one character only, so in "a < b <size=2>" the second '<'
            // is still tried on its own.
            i++;
        }

        Flush(runs, runStart, text.Length, currentSize, currentColor);
    }

    /// <summary>The text without the markup that <see cref="Parse"/> would read, for measuring or logging.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        // Size and colour are placeholders here; only the run positions are used.
        Parse(text, 1f, Color32.White, runs);
        var builder = new System.Text.StringBuilder(text.Length);
        foreach (TextRun run in runs)
        {
            builder.Append(run.NewLine ? "\n" : text.AsSpan(run.Start, run.Length));
        }

        return builder.ToString();
    }

    private static void Flush(List<TextRun> runs, int start, int end, float size, Color32 color)
    {
        // Skips empty stretches, as between two adjacent tags.
        if (end > start)
        {
            runs.Add(new TextRun(start, end - start, size, color));
        }
    }

    /// <summary>
    /// Matches are exact and case-sensitive. The out values count only when this returns true.
    /// </summary>
    private static bool TryTag(string text, int at, out int end, out TagKind kind, out float size, out Color32 color)
    {
        end = 0;
        kind = TagKind.None;
        size = 0;
        color = default;
        int close = text.IndexOf('>', at + 1);
        if (close < 0)
        {
            return false;
        }

        ReadOnlySpan<char> tag = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (tag.SequenceEqual("/size"))
        {
            kind = TagKind.EndSize;
            return true;
        }

        if (tag.SequenceEqual("/color"))
        {
            kind = TagKind.EndColor;
            return true;
        }

        if (tag.StartsWith("size="))
        {
            ReadOnlySpan<char> value = tag["size=".Length..];
            // Parsing alone would let NaN, infinity, zero and negative sizes through.
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && float.IsFinite(size) && size > 0)
            {
                kind = TagKind.Size;
                return true;
            }

            return false;
        }

        if (tag.StartsWith("color=#") && TryColor(tag["color=#".Length..], out color))
        {
            kind = TagKind.Color;
            return true;
        }

        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Six digits fill 24 bits, so the shift loses nothing and adds full alpha: FF8000
            // becomes FF8000FF.
            value = (value << 8) | 0xFF;
        }

        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private enum TagKind
    {
        None,
        Size,
        EndSize,
        Color,
        EndColor,
    }
}
