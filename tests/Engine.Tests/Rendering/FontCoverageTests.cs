/*
 * Checks what FontCoverage reads from raw font bytes: which characters a font has, its vertical
 * metrics, and how it refuses bytes that are not a font. The tests read real font files, so those
 * must lie in the Fonts folder beside the test binaries.
 */
using Wallmate.Engine.Rendering.Text;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class FontCoverageTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");

    [Fact]
    public void The_latin_font_has_latin_and_the_fallback_has_the_chinese_it_lacks()
    {
        FontCoverage latin = FontCoverage.Read(File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")));
        FontCoverage chinese = FontCoverage.Read(File.ReadAllBytes(Path.Combine(Fonts, "DroidSansFallbackFull.ttf")));

        Assert.All("Wallmate 0123 …", c => Assert.True(latin.Contains(c), $"U+{(int)c:X4}"));
        Assert.All("你好世界，", c => Assert.False(latin.Contains(c)));
        Assert.All("你好世界，", c => Assert.True(chinese.Contains(c), $"U+{(int)c:X4}"));
        // The fallback font lacks even a plain Latin letter, so neither font can stand in for the
        // other.
        Assert.False(chinese.Contains('W'));
        Assert.True(chinese.Count > 20_000);
    }

    [Fact]
    public void Vertical_metrics_come_from_the_fonts_header()
    {
        (int ascender, int descender) = FontCoverage.ReadVerticalMetrics(File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")));

        Assert.True(ascender > 0 && descender < 0, $"{ascender} {descender}");
    }

    [Fact]
    public void Bytes_that_are_no_font_are_invalid_data()
    {
        // The first input is long enough for a header but holds only zeros; the second is too
        // short for one. Both must end in the same exception type.
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read(new byte[64]));
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read([1, 2, 3]));
    }
}
