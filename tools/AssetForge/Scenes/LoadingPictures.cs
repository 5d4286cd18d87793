using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>
/// The pictures shown while the app loads: calm pastel fields with floating shapes, nothing in the middle
/// third that a progress bar or text would have to compete with.
/// </summary>
internal static class LoadingPictures
{
    /// <summary>Pink to lavender with soft bokeh, drifting hearts and glints, and a bank of clouds below.</summary>
    public static Image Hearts(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(9001);
        c.VerticalGradient(Rgb.Hex("#ffd6e4"), Rgb.Hex("#f6d2ef"), Rgb.Hex("#dcd0f7"), Rgb.Hex("#cfd9fb"));
        c.Glow(width * 0.5, height * 0.42, width * 0.6, Rgb.Hex("#fff5fa"), 0.5);
        Brushes.Bokeh(c, 26, [Rgb.Hex("#ffffff"), Rgb.Hex("#ffe3ef"), Rgb.Hex("#e6ddff")], 40, 130, 0.3, random);
        Rgb[] hearts = [Rgb.Hex("#ff9fbf"), Rgb.Hex("#ffb8cf"), Rgb.Hex("#f7a6d8"), Rgb.Hex("#ffc9d9")];
        for (int i = 0; i < 14; i++)
        {
            double x = random.Range(60, width - 60);
            double y = random.NextDouble() < 0.5 ? random.Range(height * 0.06, height * 0.3) : random.Range(height * 0.55, height * 0.78);
            double size = random.Range(40, 120);
            Rgb color = hearts[random.Next(hearts.Length)];
            c.Glow(x, y, size * 0.8, Rgb.Hex("#ffffff"), 0.25);
            c.Fill(x - size, y - size, x + size, y + size, (px, py) => Sdf.Heart(px, py, x, y, size), color, 0.9, 2);
            c.Fill(x - size, y - size, x + size, y + size, (px, py) => Sdf.Ellipse(px, py, x - (size * 0.25), y - (size * 0.25), size * 0.1, size * 0.06), Rgb.Hex("#ffffff"), 0.7, 2);
        }

        for (int i = 0; i < 18; i++)
        {
            Brushes.Sparkle(c, random.Range(0, width), random.Range(0, height * 0.85), random.Range(10, 28), Rgb.Hex("#ffffff"), 0.85);
        }

        CloudBank(c, height * 0.9, Rgb.Hex("#ffffff"), Rgb.Hex("#f3e2f4"), random);
        return c.ToImage();
    }

    /// <summary>Mint to sky blue with rising bubbles, little stars and clouds.</summary>
    public static Image Bubbles(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(9002);
        c.VerticalGradient(Rgb.Hex("#bfe9ff"), Rgb.Hex("#c9f1ee"), Rgb.Hex("#dff7e4"), Rgb.Hex("#fff4dc"));
        c.Glow(width * 0.8, height * 0.1, width * 0.5, Rgb.Hex("#fffbe6"), 0.6);
        Brushes.Bokeh(c, 20, [Rgb.Hex("#ffffff"), Rgb.Hex("#e2fbff")], 50, 140, 0.25, random);
        for (int i = 0; i < 30; i++)
        {
            double x = random.Range(30, width - 30), y = random.Range(height * 0.05, height * 0.88);
            if (Math.Abs(y - (height * 0.45)) < height * 0.1)
            {
                continue;
            }

            double r = random.Range(18, 70);
            c.Fill(x - r - 4, y - r - 4, x + r + 4, y + r + 4, (px, py) => Sdf.Circle(px, py, x, y, r), Rgb.Hex("#ffffff"), 0.18, 2);
            c.Fill(x - r - 4, y - r - 4, x + r + 4, y + r + 4, (px, py) => Math.Abs(Sdf.Circle(px, py, x, y, r)) - 2, Rgb.Hex("#ffffff"), 0.8, 1.5);
            c.Fill(x - r, y - r, x + r, y + r, (px, py) => Sdf.TurnedEllipse(px, py, x - (r * 0.4), y - (r * 0.42), r * 0.26, r * 0.12, -0.7), Rgb.Hex("#ffffff"), 0.85, 1.5);
        }

        Rgb[] starColors = [Rgb.Hex("#ffe48a"), Rgb.Hex("#ffffff"), Rgb.Hex("#ffd0e0")];
        for (int i = 0; i < 12; i++)
        {
            Brushes.Sparkle(c, random.Range(0, width), random.Range(0, height * 0.85), random.Range(14, 34), starColors[random.Next(starColors.Length)], 0.9);
        }

        CloudBank(c, height * 0.88, Rgb.Hex("#ffffff"), Rgb.Hex("#e4f1f6"), random);
        return c.ToImage();
    }

    /// <summary>A row of overlapping clouds along the bottom, the floor the loading screen stands on.</summary>
    private static void CloudBank(Canvas c, double y, Rgb color, Rgb shade, SeededRandom random)
    {
        Rgb under0 = Rgb.Lerp(shade, color, 0.35);
        c.Paint(0, y, c.Width, c.Height, (_, _) => (under0, 1));
        for (double x = -100; x < c.Width + 200; x += 260)
        {
            Brushes.Cloud(c, x, y + random.Range(-40, 40), random.Range(380, 460), color, shade, 0.95, random);
        }

        // Below the puffs, continue their shaded undersides and lighten towards the bottom edge.
        Rgb under = Rgb.Lerp(shade, color, 0.35);
        c.Paint(0, y, c.Width, c.Height, (_, py) => (Rgb.Lerp(under, color, Math.Clamp((py - y) / (c.Height - y), 0, 1)), 1));
    }
}
