using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>Each scene, as the program shows it in a real window with the built-in host, captured after its fades.</summary>
[Collection(DisplayCollection.Name)]
public class SceneCaptureTests(XDisplay display)
{
    // The character's dress and the charging figure's body, as the shipped art paints them.
    private protected static readonly Color32 Dress = new(134, 171, 231);
    private protected static readonly Color32 FigureBody = new(208, 245, 228);
    private protected static readonly Color32 Caption = new(160, 255, 170);

    /// <summary>The build the captures are made with.</summary>
    private protected virtual AppProgram App => AppProgram.Source;

    private Image Capture(string scene, string? data = null)
    {
        (Image image, AppRun run) = Shoot(App, scene, data);
        AssertLoadHeard(run, scene);
        AssertRan(run, scene);
        return image;
    }

    /// <summary>What else a run of the scene must show (nothing more here).</summary>
    private protected virtual void AssertRan(AppRun run, string scene)
    {
    }

    /// <summary>The scene's last frame, shown by <paramref name="program"/> with the built-in host, and what the run printed.</summary>
    private protected (Image Image, AppRun Run) Shoot(AppProgram program, string scene, string? data = null)
    {
        Skip.If(display.Name is null, display.Missing);
        string folder = data ?? Directory.CreateTempSubdirectory("wallmate-scene-").FullName;
        string shot = Path.Combine(folder, scene + ".png");
        AppRun run = program.Run(["--frames", "200", "--screenshot", shot, "--scene", scene, "--data-dir", folder], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, run.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
        if (data is null)
        {
            Directory.Delete(folder, recursive: true);
        }

        return (image, run);
    }

    /// <summary>The host heard that the scene loaded (and so highlights it on its panel).</summary>
    private protected static void AssertLoadHeard(AppRun run, string scene) =>
        Assert.Contains("host received: {\"sceneName\":\"" + scene + "\",\"msgID\":2007}", run.Stdout, StringComparison.Ordinal);

    /// <summary>Pixels near <paramref name="colour"/> in the box given in fractions of the picture (from its top left).</summary>
    private protected static int Count(Image image, Color32 colour, float x0, float y0, float x1, float y1)
    {
        int found = 0;
        for (int y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (int x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                Color32 p = image.GetPixel(x, y);
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) < 40)
                {
                    found++;
                }
            }
        }

        return found;
    }

    [SkippableFact]
    public void The_in_app_scene_is_landscape_with_the_character_standing_in_the_middle_of_the_classroom()
    {
        Image image = Capture("gamespace");

        Assert.True(image.Width > image.Height, $"{image.Width}x{image.Height}");
        Assert.True(Count(image, Dress, 0.4f, 0.3f, 0.6f, 0.65f) > 2000, "the dress in the middle");
        Assert.Equal(0, Count(image, Dress, 0f, 0f, 0.3f, 1f));
        Assert.Equal(0, Count(image, Dress, 0.7f, 0f, 1f, 1f));
    }

    [SkippableFact]
    public void The_wallpaper_is_portrait_with_the_faded_in_character_over_its_own_background()
    {
        Image image = Capture("wallpaper");

        Assert.True(image.Height > image.Width, $"{image.Width}x{image.Height}");
        Assert.True(Count(image, Dress, 0.25f, 0.35f, 0.75f, 0.65f) > 5000, "the dress in the middle");
        Assert.Equal(0, Count(image, Dress, 0f, 0.9f, 1f, 1f) + Count(image, Dress, 0f, 0f, 0.1f, 0.5f));
    }

    [SkippableFact]
    public void The_alarm_clock_shows_the_time_as_five_large_glyphs_over_the_character()
    {
        Image image = Capture("alarmclock");

        Assert.True(Count(image, Dress, 0.3f, 0.5f, 0.7f, 0.85f) > 2000, "the character in the lower part");

        // The time "HH:mm": white glyphs on the plate near the top, in five runs of columns (four digits and the colon).
        int top = (int)(0.06f * image.Height);
        int bottom = (int)(0.17f * image.Height);
        int runs = 0;
        bool inRun = false;
        for (int x = image.Width / 10; x < image.Width * 9 / 10; x++)
        {
            int white = 0;
            for (int y = top; y < bottom; y++)
            {
                Color32 p = image.GetPixel(x, y);
                white += p.R > 235 && p.G > 235 && p.B > 235 ? 1 : 0;
            }

            bool lit = white >= 3;

            runs += lit && !inRun ? 1 : 0;
            inRun = lit;
        }

        Assert.Equal(5, runs);
    }

    [SkippableFact]
    public void The_charging_scene_shows_the_figure_under_its_caption()
    {
        Image image = Capture("powercharge");

        Assert.True(Count(image, FigureBody, 0.2f, 0.25f, 0.8f, 0.6f) > 5000, "the figure's body");
        Assert.True(Count(image, Caption, 0.2f, 0.08f, 0.8f, 0.17f) > 200, "the green caption");
    }
}
