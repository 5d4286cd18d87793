/*
 * Paints the room in layers on one canvas: striped wall, window and its view, curtains, shelf,
 * clock, floor, sunbeam, and finally rug and plant. The order matters, because the floor replaces
 * the wall shading beneath it and the curtains, pots and shelf board hide the rough ends of
 * earlier shapes. Paint works out the positions and hands repeated objects to Curtain, Leaves and
 * Pot, which draw straight onto the same canvas. A single seeded generator is shared by clouds,
 * books and leaves, so the order of the draws is part of the result.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>A cosy room at morning: cream walls, a bright window between pink curtains, a beam of sun across a wooden floor.</summary>
internal static class MorningRoom
{
    public static Image Paint(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(3000);
        double floorY = height * 0.72;

        Rgb wallTop = Rgb.Hex("#fdf3e6"), wallBottom = Rgb.Hex("#f5dcc6"), stripe = Rgb.Hex("#fff9f1");
        // The shading also runs below floorY, where y / floorY exceeds 1; the opaque floor later
        // covers that area. The cosine repeats each 180 px, with a stripe at its strongest at x =
        // 0 and absent at x = 90.
        c.Shade((x, y) =>
        {
            Rgb wall = Rgb.Lerp(wallTop, wallBottom, y / floorY);
            double band = 0.5 + (0.5 * Maths.Cos(x / 90.0 * Math.PI));
            return Rgb.Lerp(wall, stripe, 0.35 * SmoothBand(band));
        });

        // Window with a morning sky.
        double wx0 = width * 0.12, wx1 = width * 0.62, wy0 = height * 0.13, wy1 = height * 0.47;
        // The white box reaches 22 px past the pane, and the sky painted over its middle leaves
        // that margin as the frame.
        c.Fill(wx0 - 22, wy0 - 22, wx1 + 22, wy1 + 22, (x, y) => Sdf.RoundBox(x, y, (wx0 + wx1) / 2, (wy0 + wy1) / 2, ((wx1 - wx0) / 2) + 22, ((wy1 - wy0) / 2) + 22, 18), Rgb.Hex("#ffffff"));
        Rgb skyTop = Rgb.Hex("#9fd6ff"), skyBottom = Rgb.Hex("#fff1d6");
        c.Paint(wx0, wy0, wx1, wy1, (x, y) => (Rgb.Lerp(skyTop, skyBottom, (y - wy0) / (wy1 - wy0)), 1));
        c.Glow(wx1 - 90, wy0 + 110, 160, Rgb.Hex("#fff6cf"), 0.9);
        Brushes.Cloud(c, wx0 + 150, wy0 + 260, 230, Rgb.Hex("#ffffff"), Rgb.Hex("#e3eefa"), 0.95, random);
        Brushes.Cloud(c, wx0 + 400, wy0 + 430, 180, Rgb.Hex("#ffffff"), Rgb.Hex("#f1e6f0"), 0.9, random);
        Brushes.Hills(c, wy1 - 70, 30, 1.3, Rgb.Hex("#b8e0b0"), Rgb.Hex("#9fd0a0"), wx0, wx1, wy1);
        Rgb frame = Rgb.Hex("#fffaf4");
        c.Fill(wx0, wy0, wx1, wy1, (x, y) => Math.Min(Sdf.Rect(x, y, ((wx0 + wx1) / 2) - 9, wy0, ((wx0 + wx1) / 2) + 9, wy1), Sdf.Rect(x, y, wx0, ((wy0 + wy1) / 2) - 9, wx1, ((wy0 + wy1) / 2) + 9)), frame);
        c.Fill(wx0 - 40, wy1 + 10, wx1 + 40, wy1 + 50, (x, y) => Sdf.RoundBox(x, y, (wx0 + wx1) / 2, wy1 + 30, ((wx1 - wx0) / 2) + 45, 18, 8), Rgb.Hex("#ecd7c2"));

        Curtain(c, wx0 - 95, wx0 + 55, wy0 - 60, wy1 + 120, Rgb.Hex("#f7b9c4"), Rgb.Hex("#e898a8"));
        Curtain(c, wx1 - 55, wx1 + 95, wy0 - 60, wy1 + 120, Rgb.Hex("#f7b9c4"), Rgb.Hex("#e898a8"));
        // The rail spans wy0 - 75 to wy0 - 55, so it covers the curtains' cut upper edge at wy0 -
        // 60 and must follow them.
        c.Fill(wx0 - 130, wy0 - 80, wx1 + 130, wy0 - 50, (x, y) => Sdf.RoundBox(x, y, (wx0 + wx1) / 2, wy0 - 65, ((wx1 - wx0) / 2) + 125, 10, 10), Rgb.Hex("#c99a74"));

        // Shelf with books and a small plant.
        double sx0 = width * 0.7, sx1 = width * 0.95, sy = height * 0.3;
        Rgb[] spines = [Rgb.Hex("#f2a7a0"), Rgb.Hex("#a7cbe8"), Rgb.Hex("#f5d58e"), Rgb.Hex("#b9dcb4"), Rgb.Hex("#d5b8e6")];
        double bx = sx0 + 14;
        for (int i = 0; i < 5; i++)
        {
            double w = random.Range(26, 40), h = random.Range(110, 150);
            // The shapes use this copy of the left edge because bx moves on to the next book. Five
            // books of at most 40 px with 3 px gaps end no further than sx0 + 226.
            double x0 = bx;
            Rgb spine = spines[i % spines.Length];
            c.Fill(x0, sy - h, x0 + w, sy, (x, y) => Sdf.RoundBox(x, y, x0 + (w / 2), sy - (h / 2), w / 2, h / 2, 4), spine);
            c.Fill(x0, sy - h, x0 + w, sy, (x, y) => Sdf.Rect(x, y, x0 + 4, sy - (h * 0.75), x0 + w - 4, sy - (h * 0.7)), Rgb.Hex("#fff8ee"), 0.7);
            bx += w + 3;
        }

        // Leaves go before the pot, which hides where they meet, and the pot also covers the last
        // book if the random widths bring it that far.
        Leaves(c, sx1 - 38, sy - 50, 64, Rgb.Hex("#8ccf8f"), Rgb.Hex("#6bb879"), random, 7);
        Pot(c, sx1 - 38, sy - 55, 30, Rgb.Hex("#f3c9a8"));
        // The board starts 2 px above the books' feet, so it has to come after them to close the
        // join.
        c.Fill(sx0 - 10, sy - 4, sx1 + 10, sy + 24, (x, y) => Sdf.RoundBox(x, y, (sx0 + sx1) / 2, sy + 10, ((sx1 - sx0) / 2) + 10, 12, 6), Rgb.Hex("#c99a74"));

        // Round clock on the wall.
        double cx = width * 0.82, cy = height * 0.43;
        c.Fill(cx - 90, cy - 90, cx + 90, cy + 90, (x, y) => Sdf.Circle(x, y, cx, cy, 78), Rgb.Hex("#f4a9a8"));
        c.Fill(cx - 90, cy - 90, cx + 90, cy + 90, (x, y) => Sdf.Circle(x, y, cx, cy, 64), Rgb.Hex("#fffaf3"));
        c.Fill(cx - 90, cy - 90, cx + 90, cy + 90, (x, y) => Math.Min(Sdf.Segment(x, y, cx, cy, cx, cy - 44, 4), Sdf.Segment(x, y, cx, cy, cx + 30, cy + 12, 4)), Rgb.Hex("#8a6a5a"));

        // Floor, planks and the beam of sunlight.
        Rgb woodTop = Rgb.Hex("#e3b487"), woodBottom = Rgb.Hex("#c48e5e");
        c.Paint(0, floorY, width, height, (x, y) =>
        {
            double t = (y - floorY) / (height - floorY);
            Rgb wood = Rgb.Lerp(woodTop, woodBottom, t);
            // Plank spacing grows from 46 px at the wall to 126 px at the bottom edge. The seam
            // value is converted back to pixels, so the dark line keeps its thickness of about 3
            // px however wide the planks are.
            double spacing = 46 + (t * 80);
            double row = (y - floorY) / spacing;
            double seam = Math.Abs(row - Math.Round(row)) * spacing;
            double line = Math.Clamp(1.6 - seam, 0, 1);
            return (Rgb.Lerp(wood, Rgb.Hex("#a8744a"), 0.55 * line), 1);
        });
        // This skirting strip covers 8 px either side of floorY and hides the hard change from
        // wall to floor.
        c.Fill(0, floorY - 10, width, floorY + 12, (x, y) => Sdf.Rect(x, y, -10, floorY - 8, width + 10, floorY + 8), Rgb.Hex("#fff4e6"));

        (double, double)[] beam = [(wx0 + 40, wy0 + 20), (wx1 - 10, wy0 + 20), (width * 1.05, height * 0.98), (width * 0.28, height * 0.98)];
        c.Paint(0, wy0, width, height, (x, y) =>
        {
            double d = Sdf.Convex(x, y, beam);
            // The beam fades in over the first 400 px below the window top, then weakens towards
            // the floor. At y = 960 in a 1920 px picture the ramp is full and the strength is 0.22
            // * 0.7, about 0.15.
            double fade = 0.22 * Math.Clamp((y - wy0) / 400, 0, 1) * (1 - (0.6 * (y / height)));
            return (Rgb.Hex("#fff3c4"), fade * Canvas.Coverage(d, 70));
        });

        // Rug and a floor plant.
        c.Fill(width * 0.1, height * 0.83, width * 0.9, height * 0.97, (x, y) => Sdf.Ellipse(x, y, width * 0.5, height * 0.9, width * 0.4, height * 0.06), Rgb.Hex("#b9dbe9"));
        c.Fill(width * 0.1, height * 0.83, width * 0.9, height * 0.97, (x, y) => Math.Abs(Sdf.Ellipse(x, y, width * 0.5, height * 0.9, width * 0.34, height * 0.045)) - 5, Rgb.Hex("#fdfbf6"), 0.8);
        Leaves(c, width * 0.13, height * 0.8, 190, Rgb.Hex("#8fd095"), Rgb.Hex("#5fae70"), random, 9);
        Pot(c, width * 0.13, height * 0.795, 80, Rgb.Hex("#f6e1c8"));
        c.Glow(wx1 - 60, wy0 + 120, 520, Rgb.Hex("#fff2d0"), 0.25);
        return c.ToImage();
    }

    /// <summary>
    /// Flattens the curve near 0 and 1 so stripes have broad centres and soft edges: 0.25 becomes
    /// about 0.16, while 0, 0.5 and 1 stay put. It expects 0 to 1, which the cosine band
    /// guarantees.
    /// </summary>
    private static double SmoothBand(double v) => v * v * (3 - (2 * v));

    /// <summary>A gathered curtain: soft vertical folds that flare out towards the hem.</summary>
    private static void Curtain(Canvas c, double x0, double x1, double y0, double y1, Rgb light, Rgb dark)
    {
        double mid = (x0 + x1) / 2;
        c.Paint(x0 - 40, y0, x1 + 40, y1, (x, y) =>
        {
            double t = (y - y0) / (y1 - y0);
            // For a curtain 150 px wide the half width goes from 60 px at the top to 93.75 px at
            // the hem. That stays within the 40 px margin around the box; a stronger flare would
            // need a wider one.
            double half = ((x1 - x0) / 2) * (0.8 + (0.45 * t * t));
            double d = Math.Abs(x - mid) - half;
            // Dividing by half ties the folds to the cloth, so they spread with it. A light ridge
            // runs down the middle, with dark creases 0.4 of the half width to each side.
            double fold = 0.5 + (0.5 * Maths.Cos((x - mid) / half * Math.PI * 2.5));
            return (Rgb.Lerp(dark, light, 0.35 + (0.65 * fold)), Canvas.Coverage(d, 2));
        });
        // The tie band is 90 px to each side for that curtain, wider than the cloth's roughly 72
        // px at this height, so it overhangs both edges.
        c.Fill(x0 - 40, y0 + ((y1 - y0) * 0.55), x1 + 40, y0 + ((y1 - y0) * 0.62), (x, y) => Sdf.RoundBox(x, y, mid, y0 + ((y1 - y0) * 0.585), (x1 - x0) * 0.6, 10, 10), Rgb.Hex("#fff0d8"));
    }

    /// <summary>
    /// Size is half the width at the top, not the full width: 80 gives a pot 160 px across,
    /// narrowing to 120 px, and 96 px high.
    /// </summary>
    private static void Pot(Canvas c, double cx, double top, double size, Rgb color)
    {
        (double, double)[] shape = [(cx - size, top), (cx + size, top), (cx + (size * 0.75), top + (size * 1.2)), (cx - (size * 0.75), top + (size * 1.2))];
        c.Fill(cx - size, top, cx + size, top + (size * 1.3), (x, y) => Sdf.Convex(x, y, shape), color);
        c.Fill(cx - size, top, cx + size, top + (size * 0.3), (x, y) => Sdf.RoundBox(x, y, cx, top + (size * 0.1), size * 1.05, size * 0.14, size * 0.08), Rgb.Lerp(color, Rgb.Hex("#ffffff"), 0.35));
    }

    private static void Leaves(Canvas c, double cx, double baseY, double size, Rgb light, Rgb dark, SeededRandom random, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Minus half pi points up, and subtracting (count - 1) / 2 centres the fan. Seven
            // leaves get steps from -3 to 3, about 55 degrees to each side before the jitter; nine
            // reach about 73.
            double angle = -Math.PI / 2 + ((i - ((count - 1) / 2.0)) * 0.32) + random.Range(-0.08, 0.08);
            double len = size * random.Range(0.75, 1.05);
            // The leaf's centre lies 0.55 of its length from the root, equal to its half length,
            // so the inner tip touches the root whatever the angle.
            double lx = cx + (Maths.Cos(angle) * len * 0.55), ly = baseY + (Maths.Sin(angle) * len * 0.55);
            Rgb color = Rgb.Lerp(dark, light, random.NextDouble());
            c.Fill(lx - len, ly - len, lx + len, ly + len, (x, y) => Sdf.TurnedEllipse(x, y, lx, ly, len * 0.55, len * 0.17, angle), color);
        }
    }
}
