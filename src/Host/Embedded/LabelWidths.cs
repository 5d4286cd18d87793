namespace Wallmate.Host.Embedded;

/// <summary>
/// How wide a label comes out in the window's font, known before anything is drawn, so the panel can lay out
/// rows that fit their words instead of squeezing them. Widths are fractions of the text size (the font's
/// height from ascender to descender, as the window's text sizes go), rounded up.
/// </summary>
internal static class LabelWidths
{
    // The advance widths of printable ASCII (space to tilde) in the Latin font (DejaVu Sans), in thousandths.
    private static readonly short[] Ascii =
    [
        274, 345, 396, 720, 547, 817, 670, 237, 336, 336, 430, 720, 274, 310, 274, 290,
        547, 547, 547, 547, 547, 547, 547, 547, 547, 547, 290, 290, 720, 720, 720, 456,
        860, 588, 590, 600, 662, 543, 495, 666, 646, 254, 254, 564, 479, 742, 643, 677,
        519, 677, 597, 546, 525, 629, 588, 850, 589, 525, 589, 336, 290, 336, 720, 430,
        430, 527, 546, 473, 546, 529, 303, 546, 545, 239, 239, 498, 239, 837, 545, 526,
        546, 546, 354, 448, 337, 545, 509, 703, 509, 509, 451, 547, 290, 547, 720,
    ];

    /// <summary>The ellipsis a cut label ends with.</summary>
    public const string Ellipsis = "…";

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public static float Width(string text, float size)
    {
        float width = 0f;
        foreach (char c in text)
        {
            width += Fraction(c);
        }

        return width * size;
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> that, followed by an ellipsis, is at most <paramref name="room"/>
    /// pixels wide at <paramref name="size"/>; the text itself when it fits whole.
    /// </summary>
    public static string Cut(string text, float size, float room)
    {
        if (Width(text, size) <= room)
        {
            return text;
        }

        float left = room - Width(Ellipsis, size);
        int end = 0;
        while (end < text.Length && left - (Fraction(text[end]) * size) >= 0f)
        {
            left -= Fraction(text[end]) * size;
            end++;
        }

        // Never between the halves of a surrogate pair.
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
        {
            end--;
        }

        return text[..end].TrimEnd() + Ellipsis;
    }

    // Wide (CJK) characters from the fallback font (DroidSans Fallback), whose advances are all at most 0.764 of
    // the text size; the widest Latin advance for anything else.
    private static float Fraction(char c) =>
        c is >= ' ' and <= '~' ? Ascii[c - ' '] / 1000f
        : c >= '\u2E80' ? 0.77f
        : 0.86f;
}
