/*
 * Checks how RichText splits a label into styled runs, and what it treats as plain text. Parse
 * fills a list the caller passes in with runs that hold a start and length within the source text,
 * plus size and colour; the Runs helper turns these into substrings for easy comparison. Tags that
 * are unknown or malformed stay visible as text.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering.Text;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class RichTextTests
{
    private static readonly Color32 Base = new(200, 200, 200);

    [Fact]
    public void Size_and_colour_tags_nest_and_close_back_to_the_outer_style()
    {
        // Closing the colour returns to the base colour but keeps size 30, and closing the size
        // then returns to 12, so each tag restores only its own part of the style.
        const string Text = "a<size=30>b<color=#FF8000>c</color>d</size>e";

        List<(string, float, Color32)> runs = Runs(Text, 12f);

        Assert.Equal(
            [("a", 12f, Base), ("b", 30f, Base), ("c", 30f, new Color32(255, 128, 0)), ("d", 30f, Base), ("e", 12f, Base)],
            runs);
    }

    [Fact]
    public void A_colour_with_alpha_is_read_as_eight_hex_digits()
    {
        Assert.Equal([("x", 10f, new Color32(0x11, 0x22, 0x33, 0x44))], Runs("<color=#11223344>x</color>", 10f));
    }

    /// <summary>
    /// The cases cover an unknown tag, a colour name, five hex digits, a size that is no number, a
    /// negative size, loose angle brackets, closing tags without an opening one, and a tag that is
    /// never finished.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<size=big>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("a < b > c")]
    [InlineData("tail </color> and </size>")]
    [InlineData("open <size=20")]
    public void Tags_that_are_not_size_or_colour_or_are_malformed_stay_in_the_text(string text)
    {
        // The runs are joined again because the parser may split such text into several; only the
        // combined text matters.
        string shown = string.Concat(Runs(text, 10f).Select(r => r.Item1));

        Assert.Equal(text, shown);
    }

    [Fact]
    public void Line_breaks_become_their_own_runs_and_keep_the_style()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<size=20>one\ntwo</size>", 10f, Base, runs);

        Assert.Equal(3, runs.Count);
        // The break is a run of its own between the two lines and still carries size 20 from the
        // tag around it.
        Assert.True(runs[1].NewLine);
        Assert.Equal(20f, runs[1].Size);
        Assert.Equal(("one", "two"), ("<size=20>one\ntwo</size>".Substring(runs[0].Start, runs[0].Length), "<size=20>one\ntwo</size>".Substring(runs[2].Start, runs[2].Length)));
    }

    [Fact]
    public void Without_markup_the_tags_are_text()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<size=20>x</size>", 10f, Base, runs, markup: false);

        // With markup off the whole string is one run: 9 characters for the opening tag, 1 for the
        // x and 7 for the closing tag make 17.
        Assert.Equal(new TextRun(0, 17, 10f, Base), Assert.Single(runs));
    }

    [Fact]
    public void Strip_leaves_the_text_a_reader_sees()
    {
        Assert.Equal("Wallmate 你好\n世界", RichText.Strip("<color=#FFFFFF>Wallmate</color> <size=40>你好</size>\n世界"));
    }

    [Fact]
    public void Parsing_a_label_again_into_the_same_list_allocates_nothing()
    {
        var runs = new List<TextRun>(16);
        const string Text = "<size=24>Score</size> <color=#FFD700>1234</color>";
        // The first parse happens before measuring. Each later one must replace the list's
        // contents, since appending would soon outgrow the capacity of 16 and allocate.
        RichText.Parse(Text, 12f, Base, runs);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            RichText.Parse(Text, 12f, Base, runs);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static List<(string, float, Color32)> Runs(string text, float size)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, size, Base, runs);
        return [.. runs.Select(r => (text.Substring(r.Start, r.Length), r.Size, r.Color))];
    }
}
