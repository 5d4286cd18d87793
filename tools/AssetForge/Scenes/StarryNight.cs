/*
 * Paints one scene from back to front on a single Canvas: sky, galaxy and stars first, then moon
 * and shooting star, the far hills with the cottage, and last the near hills, grass and fireflies.
 * Stars, grass and fireflies share one seeded generator in that order, so a changed draw in one
 * alters those that follow. Shapes are given as signed distances, negative inside, which Min joins
 * and Max with a negated shape cuts.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>A clear night: a deep blue sky full of stars and a hazy band of the galaxy, a crescent moon, dark hills and one lit cottage.</summary>
internal static class StarryNight
{
    public static Image Paint(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(3002);
        c.VerticalGradient(Rgb.Hex("#0a0f2e"), Rgb.Hex("#16215a"), Rgb.Hex("#2c3f86"), Rgb.Hex("#5a63a6"), Rgb.Hex("#8a7fb8"));

        // The galaxy: a soft diagonal band with a brighter core.
        double ax = -100, ay = height * 0.62, bx = width + 100, by = height * 0.05;
        double dx = bx - ax, dy = by - ay, len = Math.Sqrt((dx * dx) + (dy * dy));
        c.Wash((x, y) =>
        {
            // The cross product divided by the axis length is the signed distance in pixels from
            // the band's centre line.
            double across = (((x - ax) * dy) - ((y - ay) * dx)) / len;
            double wobble = 40 * Maths.Sin(((x + y) / 260.0) + 1.1);
            double d = (across + wobble) / 190;
            // The strength fades as a bell curve: 0.3 on the wobbling centre line, and 0.3 / e,
            // about 0.11, at 190 pixels from it.
            return 0.3 * Maths.Exp(-d * d);
        }, Rgb.Hex("#b8b0ea"));
        c.Wash((x, y) =>
        {
            double across = (((x - ax) * dy) - ((y - ay) * dx)) / len;
            double d = (across + (25 * Maths.Sin((x - y) / 170.0))) / 70;
            return 0.18 * Maths.Exp(-d * d);
        }, Rgb.Hex("#f0d8f4"));
        Brushes.Stars(c, 420, height * 0.78, Rgb.Hex("#fffaf0"), random);

        // A crescent moon.
        double mx = width * 0.76, my = height * 0.17, mr = 86;
        c.Glow(mx, my, 300, Rgb.Hex("#b9c4ff"), 0.3);
        c.Glow(mx, my, 140, Rgb.Hex("#fff6d8"), 0.35);
        // Max with the negated second circle keeps what is inside the moon but outside a smaller
        // disc shifted right and up, so the lit crescent lies at the lower left.
        c.Fill(mx - mr, my - mr, mx + mr, my + mr, (x, y) => Math.Max(Sdf.Circle(x, y, mx, my, mr), -Sdf.Circle(x, y, mx + 38, my - 26, mr * 0.86)), Rgb.Hex("#fff4cf"));

        // A shooting star.
        double sx = width * 0.22, sy = height * 0.2, ex = width * 0.42, ey = height * 0.27;
        c.Paint(sx - 10, sy - 10, ex + 10, ey + 10, (x, y) =>
        {
            // The pixel is projected onto the streak: t is 0 at the tail and 1 at the head,
            // clamped so that pixels beyond the ends take the nearest end's value.
            double t = Math.Clamp((((x - sx) * (ex - sx)) + ((y - sy) * (ey - sy))) / (((ex - sx) * (ex - sx)) + ((ey - sy) * (ey - sy))), 0, 1);
            double d = Sdf.Segment(x, y, sx, sy, ex, ey, 0.6 + (2.2 * t));
            // Squaring t makes the tail fade quickly: halfway along, the opacity is a quarter of
            // the head's.
            return (Rgb.Hex("#fffbe8"), t * t * Canvas.Coverage(d, 2));
        });
        Brushes.Sparkle(c, ex, ey, 22, Rgb.Hex("#fffbe8"), 0.9);

        // Hills, the cottage on the far one, and fireflies over the near one.
        c.Wash((_, y) => 0.35 * Maths.Bump((y - (height * 0.74)) / 160), Rgb.Hex("#9a8cc8"));
        Brushes.Hills(c, height * 0.75, 55, 0.4, Rgb.Hex("#27305e"), Rgb.Hex("#1a2148"));
        double hx = width * 0.26, hy = height * 0.735;
        (double, double)[] roof = [(hx - 95, hy - 95), (hx, hy - 175), (hx + 95, hy - 95)];
        c.Fill(hx - 80, hy - 100, hx + 80, hy + 20, (x, y) => Sdf.Rect(x, y, hx - 75, hy - 100, hx + 75, hy + 20), Rgb.Hex("#2e2a52"));
        c.Fill(hx - 100, hy - 180, hx + 100, hy - 90, (x, y) => Sdf.Convex(x, y, roof), Rgb.Hex("#3b2f5e"));
        c.Fill(hx + 30, hy - 170, hx + 60, hy - 110, (x, y) => Sdf.Rect(x, y, hx + 35, hy - 168, hx + 58, hy - 120), Rgb.Hex("#3b2f5e"));
        c.Glow(hx - 20, hy - 45, 90, Rgb.Hex("#ffc670"), 0.45);
        // The pane goes over its own glow and under the bars, which cross at its centre and span
        // exactly its width and height.
        c.Fill(hx - 50, hy - 70, hx + 10, hy - 20, (x, y) => Sdf.RoundBox(x, y, hx - 20, hy - 45, 24, 22, 4), Rgb.Hex("#ffd98a"));
        c.Fill(hx - 50, hy - 70, hx + 10, hy - 20, (x, y) => Math.Min(Sdf.Rect(x, y, hx - 22, hy - 67, hx - 18, hy - 23), Sdf.Rect(x, y, hx - 44, hy - 47, hx + 4, hy - 43)), Rgb.Hex("#c98e4a"));
        Brushes.Hills(c, height * 0.84, 45, 2.1, Rgb.Hex("#1b2247"), Rgb.Hex("#0f1430"));
        Grass(c, height, random);
        for (int i = 0; i < 16; i++)
        {
            double fx = random.Range(40, width - 40), fy = random.Range(height * 0.8, height * 0.97);
            c.Glow(fx, fy, random.Range(14, 26), Rgb.Hex("#e8ff9a"), 0.55);
            c.Fill(fx - 4, fy - 4, fx + 4, fy + 4, (x, y) => Sdf.Circle(x, y, fx, fy, 2.2), Rgb.Hex("#f8ffd0"));
        }

        return c.ToImage();
    }

    private static void Grass(Canvas c, int height, SeededRandom random)
    {
        for (int i = 0; i < 60; i++)
        {
            double x = random.Range(0, c.Width), baseY = height - random.Range(0, 160);
            double h = random.Range(40, 110), lean = random.Range(-30, 30);
            // The blade narrows from a radius of 2.5 at the root to 2.5 * 0.3 = 0.75 at the tip.
            // The box is 40 wide on each side to hold the largest lean of 30 plus that radius; a
            // larger lean needs a wider box.
            c.Fill(x - 40, baseY - h - 4, x + 40, baseY + 4, (px, py) => Sdf.Segment(px, py, x, baseY, x + lean, baseY - h, 2.5 * (1 - ((baseY - py) / h * 0.7))), Rgb.Hex("#0c1128"));
        }
    }
}
