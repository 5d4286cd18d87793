/*
 * Draws UI text in a real window and judges it by counting pixels, since the exact glyph shapes
 * depend on the font. Each test skips without a display, puts one centred text on a canvas through
 * AddText and captures frames from its WindowSession. Count tallies matching pixels in a band of
 * columns, which is how the tests tell where text lies and in which colour. Two tests also read
 * the glyph atlas's state from RaylibGraphics.
 */
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Render.Tests.Support;
using Image = Wallmate.Engine.Imaging.Image;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class TextTests(XDisplay display)
{
    [SkippableFact]
    public void Chinese_text_draws_its_glyphs_over_the_background()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 400, 300);
        session.Runtime.ClearColor = Color32.Black;
        Text text = AddText(session.Runtime, "你好，世界");
        session.Step();

        Image frame = session.Capture();

        int drawn = Pixels.CountDifferent(frame, 0, 0, frame.Width, frame.Height, Color32.Black);
        Assert.True(drawn > 1500, $"{drawn} pixels of text");
        Assert.True(session.Backend.RaylibGraphics.AtlasBuilds >= 1);
        Assert.True(session.Backend.RaylibGraphics.Glyphs.Contains('界'));

        // The same frame without the text is background only.
        text.Content = string.Empty;
        Image empty = session.Capture();
        Assert.Equal(0, Pixels.CountDifferent(empty, 0, 0, empty.Width, empty.Height, Color32.Black));
    }

    /// <summary>
    /// Builds are compared as differences, so the number made at start-up does not matter. The
    /// second text brings several new characters at once and must cost one build, not one for each
    /// character or frame.
    /// </summary>
    [SkippableFact]
    public void The_atlas_is_built_when_new_characters_appear_and_not_every_frame()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 400, 300);
        Text text = AddText(session.Runtime, "Wallmate");
        session.Step(3);
        int builds = session.Backend.RaylibGraphics.AtlasBuilds;

        session.Step(10);
        Assert.Equal(builds, session.Backend.RaylibGraphics.AtlasBuilds);

        text.Content = "Wallmate 你好";
        session.Step(10);
        Assert.Equal(builds + 1, session.Backend.RaylibGraphics.AtlasBuilds);
    }

    [SkippableFact]
    public void Rich_text_colours_its_runs()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 400, 300);
        session.Runtime.ClearColor = Color32.Black;
        // Both runs hold the same letters and so have equal width, which puts the change of colour
        // at the middle of the centred text and lets the window's halves be checked separately.
        AddText(session.Runtime, "<color=#FF0000>MMMM</color><color=#0000FF>MMMM</color>", 60f);
        session.Step();

        Image frame = session.Capture();

        // Red on the left, blue on the right: the runs keep their order and their colours.
        int red = Count(frame, 0, frame.Width / 2, c => c.R > 150 && c.B < 80);
        int blue = Count(frame, frame.Width / 2, frame.Width, c => c.B > 150 && c.R < 80);
        Assert.True(red > 500 && blue > 500, $"red {red}, blue {blue}");
        Assert.Equal(0, Count(frame, frame.Width / 2, frame.Width, c => c.R > 150 && c.B < 80));
    }

    [SkippableFact]
    public void Text_shrunk_to_fit_stays_inside_its_rectangle_and_text_that_fits_keeps_its_size()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 400, 300);
        session.Runtime.ClearColor = Color32.Black;
        Text text = AddText(session.Runtime, "Background schedule: time of day", 40f);
        text.Size = new Vector2(150, 100);
        static bool Lit(Color32 c) => c.R + c.G + c.B > 60;

        // The 150 px wide rectangle sits in the middle of the 400 px window.
        Image overflowing = session.Capture();
        Assert.True(Count(overflowing, 0, 120, Lit) + Count(overflowing, 280, 400, Lit) > 200, "the long text should run past its rectangle unshrunk");

        text.ShrinkToFit = true;
        Image fitted = session.Capture();
        // The rectangle spans columns 125 to 275. The bands stop 3 pixels short of it on each
        // side, so soft glyph edges at the border are tolerated.
        Assert.Equal(0, Count(fitted, 0, 122, Lit) + Count(fitted, 278, 400, Lit));
        Assert.True(Count(fitted, 122, 278, Lit) > 100);

        // A text that fits is drawn as it was.
        text.Content = "Quit";
        // Captured with shrinking still on, then compared byte for byte with shrinking off, so
        // even a tiny change of scale would fail.
        Image shortText = session.Capture();
        text.ShrinkToFit = false;
        Assert.Equal(shortText.Pixels, session.Capture().Pixels);
    }

    /// <summary>
    /// Scans the full height of columns x0 up to but not including x1, so neighbouring bands can
    /// share a boundary without counting a pixel twice.
    /// </summary>
    private static int Count(Image image, int x0, int x1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// The default rectangle of 380 by 100 nearly spans the 400-pixel windows used here; a test
    /// that needs a narrower one sets Size afterwards, before its first frame.
    /// </summary>
    private static Text AddText(EngineRuntime runtime, string content, float size = 64f)
    {
        var root = new SceneObject(runtime, "Canvas");
        root.AddComponent<Canvas>();
        Text text = root.CreateChild("text").AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Size = new Vector2(380, 100);
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
