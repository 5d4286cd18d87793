/*
 * Paints one scene from back to front on a single Canvas, so the order of the calls decides what
 * covers what: sky, hills, tree, loose petals, lawn, path, fence, flowers. Paint owns the canvas
 * and one seeded generator, and the helpers draw a petal, a flower or the fence onto the canvas
 * they are given. Positions follow width and height, while sizes such as the tree's are fixed
 * pixel counts, so another image size changes the composition and not just its scale.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>A spring garden: soft blue sky and clouds, green hills, a blossoming cherry tree shedding petals, a white fence and flowers.</summary>
internal static class SpringGarden
{
    public static Image Paint(int width, int height)
    {
        var c = new Canvas(width, height);
        // The fixed seed makes the picture repeatable. Random placement below draws from this one
        // sequence, so adding, removing or reordering a draw changes what is placed after it.
        var random = new SeededRandom(3003);
        c.VerticalGradient(Rgb.Hex("#8fd0ff"), Rgb.Hex("#bfe6ff"), Rgb.Hex("#e8f7ff"), Rgb.Hex("#f4fbf0"));
        c.Glow(width * 0.15, height * 0.08, 420, Rgb.Hex("#fffbe0"), 0.7);
        Brushes.Cloud(c, width * 0.62, height * 0.16, 360, Rgb.Hex("#ffffff"), Rgb.Hex("#dceaf8"), 0.95, random);
        Brushes.Cloud(c, width * 0.2, height * 0.3, 260, Rgb.Hex("#ffffff"), Rgb.Hex("#e1ecf8"), 0.9, random);
        Brushes.Cloud(c, width * 0.88, height * 0.36, 200, Rgb.Hex("#ffffff"), Rgb.Hex("#e6eef8"), 0.85, random);

        Brushes.Hills(c, height * 0.56, 50, 0.9, Rgb.Hex("#bfe3b4"), Rgb.Hex("#a6d7a0"));
        Brushes.Hills(c, height * 0.63, 40, 2.6, Rgb.Hex("#9fd68f"), Rgb.Hex("#86c878"));

        // The cherry tree on the right.
        double tx = width * 0.8, ty = height * 0.72;
        Rgb bark = Rgb.Hex("#9a6b55");
        // Min joins trunk and two branches into one shape. The trunk's radius shrinks with height,
        // from 26 at the foot to 26 - 360 * 0.03 = 15.2 at its top.
        c.Fill(tx - 120, ty - 520, tx + 120, ty + 10, (x, y) => Math.Min(
            Sdf.Segment(x, y, tx, ty, tx - 10, ty - 360, 26 - ((ty - y) * 0.03)),
            Math.Min(Sdf.Segment(x, y, tx - 8, ty - 260, tx - 110, ty - 420, 12), Sdf.Segment(x, y, tx - 6, ty - 300, tx + 100, ty - 450, 11))), bark);
        Rgb[] blossom = [Rgb.Hex("#f9c6d6"), Rgb.Hex("#f6b0c8"), Rgb.Hex("#fcdbe6"), Rgb.Hex("#f29cb9")];
        for (int i = 0; i < 70; i++)
        {
            // The square root spreads the blobs evenly over the disc, where a plain random radius
            // would crowd the centre: a draw of 0.25 gives r = 0.5, half the radius for a quarter
            // of the area.
            double a = random.Range(0, 2 * Math.PI), r = Math.Sqrt(random.NextDouble());
            double bx = tx - 10 + (Maths.Cos(a) * r * 250), by = ty - 470 + (Maths.Sin(a) * r * 150);
            double br = random.Range(40, 78);
            Rgb color = blossom[random.Next(blossom.Length)];
            c.Fill(bx - br, by - br, bx + br, by + br, (x, y) => Sdf.Circle(x, y, bx, by, br), color, 0.92, 2);
        }

        for (int i = 0; i < 40; i++)
        {
            double px = random.Range(0, width), py = random.Range(height * 0.2, height * 0.95);
            Petal(c, px, py, random.Range(8, 14), random.Range(0, Math.PI), blossom[random.Next(blossom.Length)]);
        }

        // Lawn, path and fence.
        c.Paint(0, height * 0.7, width, height, (x, y) => (Rgb.Lerp(Rgb.Hex("#9ed98a"), Rgb.Hex("#76c468"), (y - (height * 0.7)) / (height * 0.3)), Canvas.Coverage((height * 0.72) + (10 * Maths.Sin(x / 150.0)) - y, 2)));
        (double, double)[] path = [(width * 0.44, height * 0.72), (width * 0.56, height * 0.72), (width * 0.82, height), (width * 0.18, height)];
        c.Fill(0, height * 0.71, width, height, (x, y) => Sdf.Convex(x, y, path), Rgb.Hex("#f1e2c6"), 1, 3);
        Fence(c, height * 0.7, width);

        Rgb[] flowerColors = [Rgb.Hex("#ffffff"), Rgb.Hex("#ffe27a"), Rgb.Hex("#ffb3c7"), Rgb.Hex("#c9b6ff")];
        for (int i = 0; i < 34; i++)
        {
            double fx = random.Range(0, width), fy = random.Range(height * 0.76, height * 0.99);
            // The skipped strip around the middle widens downwards. At 1920 x 1080 and fy = 972 it
            // reaches 153.6 + 194.4 * 0.6, about 270 pixels, to each side. A skipped turn draws no
            // size or colour and is not retried, so fewer than 34 flowers may appear.
            if (Math.Abs(fx - (width / 2)) < (width * 0.08) + ((fy - (height * 0.72)) * 0.6))
            {
                continue;
            }

            // Flowers lower in the picture count as nearer and grow: the factor is about 1.06 at
            // 0.76 of the height and 1.19 at 0.99.
            Flower(c, fx, fy, random.Range(12, 22) * (0.6 + (fy / height * 0.6)), flowerColors[random.Next(flowerColors.Length)]);
        }

        return c.ToImage();
    }

    private static void Petal(Canvas c, double x, double y, double size, double angle, Rgb color) =>
        c.Fill(x - size, y - size, x + size, y + size, (px, py) => Sdf.TurnedEllipse(px, py, x, y, size, size * 0.55, angle), color, 0.9);

    private static void Flower(Canvas c, double x, double y, double size, Rgb color)
    {
        for (int k = 0; k < 5; k++)
        {
            // Petals sit 72 degrees apart; the quarter turn back puts the first one straight up,
            // because y grows downwards.
            double a = (k * 2 * Math.PI / 5) - (Math.PI / 2);
            double px = x + (Maths.Cos(a) * size * 0.6), py = y + (Maths.Sin(a) * size * 0.6);
            c.Fill(px - size, py - size, px + size, py + size, (qx, qy) => Sdf.Circle(qx, qy, px, py, size * 0.48), color);
        }

        // Drawn last to cover the gap the petals leave: they start 0.6 - 0.48 = 0.12 of size from
        // the centre, and this disc reaches 0.32.
        c.Fill(x - size, y - size, x + size, y + size, (qx, qy) => Sdf.Circle(qx, qy, x, y, size * 0.32), Rgb.Hex("#ffc24a"));
    }

    private static void Fence(Canvas c, double baseY, int width)
    {
        Rgb white = Rgb.Hex("#fffdf8");
        Rgb shade = Rgb.Hex("#e4e8ee");
        // The rails go first so that the pickets cover them, and they run 10 pixels past both
        // sides so that no rail end shows.
        c.Fill(0, baseY - 120, width, baseY - 95, (x, y) => Sdf.Rect(x, y, -10, baseY - 118, width + 10, baseY - 100), shade);
        c.Fill(0, baseY - 55, width, baseY - 35, (x, y) => Sdf.Rect(x, y, -10, baseY - 55, width + 10, baseY - 38), shade);
        for (double px = 20; px < width; px += 64)
        {
            double cx = px;
            (double, double)[] picket = [(cx - 18, baseY - 140), (cx, baseY - 165), (cx + 18, baseY - 140), (cx + 18, baseY + 10), (cx - 18, baseY + 10)];
            c.Fill(cx - 20, baseY - 170, cx + 20, baseY + 12, (x, y) => Sdf.Convex(x, y, picket), white);
        }
    }
}
