/*
 * Paints the classroom from back to front on one canvas: wall, wainscot and floor, then window,
 * chalkboard, clock, light beams, desks and glowing motes, so a later layer covers or tints what
 * lies under it. Paint places the large parts as fractions of the picture size, gives many details
 * fixed pixel sizes, and calls Desk for the furniture. One generator with a fixed seed is passed
 * along in painting order, so an added or removed draw shifts the values that later steps receive.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>An empty classroom in the afternoon: a chalkboard with doodles, a tall window pouring warm light across desks and floor.</summary>
internal static class AfternoonClassroom
{
    public static Image Paint(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(3004);
        double wainscotY = height * 0.58, floorY = height * 0.7;

        c.Shade((x, y) => y < wainscotY
            ? Rgb.Lerp(Rgb.Hex("#f7efdc"), Rgb.Hex("#f1e3c8"), y / wainscotY)
            : y < floorY ? Rgb.Lerp(Rgb.Hex("#cfe1c6"), Rgb.Hex("#bcd4b2"), (y - wainscotY) / (floorY - wainscotY))
            : Rgb.Lerp(Rgb.Hex("#d8ab7c"), Rgb.Hex("#b9855a"), (y - floorY) / (height - floorY)));
        c.Fill(0, wainscotY - 10, width, wainscotY + 10, (x, y) => Sdf.Rect(x, y, -10, wainscotY - 8, width + 10, wainscotY + 8), Rgb.Hex("#a7c39c"));
        c.Paint(0, floorY, width, height, (x, y) =>
        {
            double t = (y - floorY) / (height - floorY);
            // Planks widen from 40 px at the wall to 110 px at the bottom edge, which gives the
            // floor its depth. Multiplying the distance to the nearest whole row by the spacing
            // turns it back into pixels, so a seam is strongest within 0.5 px and gone at 1.5 px.
            // At a height of 1920 the last row value is 576 / 110, about 5.2, so five seams fall
            // below the wall line.
            double spacing = 40 + (t * 70);
            double row = (y - floorY) / spacing;
            return (Rgb.Hex("#9c6c45"), 0.5 * Math.Clamp(1.5 - (Math.Abs(row - Math.Round(row)) * spacing), 0, 1));
        });

        // The window on the left, glowing with afternoon sky.
        double wx1 = width * 0.24, wy0 = height * 0.1, wy1 = height * 0.55;
        // The frame starts left of the canvas, so the picture's edge cuts the window off and no
        // left post shows.
        c.Fill(-10, wy0 - 20, wx1 + 20, wy1 + 20, (x, y) => Sdf.Rect(x, y, -20, wy0 - 18, wx1 + 18, wy1 + 18), Rgb.Hex("#e9dcc4"));
        c.Paint(0, wy0, wx1, wy1, (x, y) => (Rgb.Gradient((y - wy0) / (wy1 - wy0), Rgb.Hex("#a9d8ff"), Rgb.Hex("#fbe6c0"), Rgb.Hex("#ffd29a")), 1));
        Brushes.Cloud(c, wx1 * 0.5, wy0 + 250, 200, Rgb.Hex("#fffaf0"), Rgb.Hex("#f6dcc0"), 0.9, random);
        Brushes.Hills(c, wy1 - 60, 20, 0.2, Rgb.Hex("#a6d09a"), Rgb.Hex("#8fc288"), 0, wx1, wy1);
        c.Fill(0, wy0, wx1, wy1, (x, y) => Math.Min(Sdf.Rect(x, y, (wx1 / 2) - 7, wy0, (wx1 / 2) + 7, wy1), Sdf.Rect(x, y, 0, ((wy0 + wy1) / 2) - 7, wx1, ((wy0 + wy1) / 2) + 7)), Rgb.Hex("#fdf8ee"));

        // Chalkboard with a few doodles.
        double bx0 = width * 0.33, bx1 = width * 0.97, by0 = height * 0.16, by1 = height * 0.4;
        double bcx = (bx0 + bx1) / 2, bcy = (by0 + by1) / 2;
        c.Fill(bx0 - 24, by0 - 24, bx1 + 24, by1 + 24, (x, y) => Sdf.RoundBox(x, y, bcx, bcy, ((bx1 - bx0) / 2) + 20, ((by1 - by0) / 2) + 20, 10), Rgb.Hex("#b78458"));
        c.Paint(bx0, by0, bx1, by1, (x, y) => (Rgb.Lerp(Rgb.Hex("#3c6e58"), Rgb.Hex("#2f5a48"), (y - by0) / (by1 - by0)), Canvas.Coverage(Sdf.RoundBox(x, y, bcx, bcy, (bx1 - bx0) / 2, (by1 - by0) / 2, 4), 1)));
        Rgb chalk = Rgb.Hex("#f4f7ee");
        for (int line = 0; line < 3; line++)
        {
            double ly = by0 + 90 + (line * 70), lx0 = bx0 + 50, lx1 = bx0 + 50 + random.Range(220, 380);
            // The absolute distance from a curve, less 2.2, leaves a stroke about 4.4 px high. The
            // two sines swing at most 6 + 3 = 9 px, so the wave stays inside the box of 20 px
            // above and below; a larger swing needs a taller box.
            c.Fill(lx0 - 5, ly - 20, lx1 + 5, ly + 20, (x, y) => Math.Abs(y - ly - (6 * Maths.Sin(x / 11.0)) - (3 * Maths.Sin(x / 4.3))) - 2.2, chalk, 0.8);
        }

        Brushes.Sparkle(c, bx1 - 190, by0 + 120, 40, chalk, 0.85);
        double hx = bx1 - 110, hy = by1 - 110;
        c.Fill(hx - 50, hy - 50, hx + 50, hy + 50, (x, y) => Math.Abs(Sdf.Heart(x, y, hx, hy, 90)) - 2.5, Rgb.Hex("#ffc2d0"), 0.9);
        c.Fill(bx0, by1 + 10, bx1, by1 + 40, (x, y) => Sdf.RoundBox(x, y, bcx, by1 + 28, (bx1 - bx0) / 2, 8, 4), Rgb.Hex("#a3764e"));
        c.Fill(bx0 + 80, by1 + 8, bx0 + 130, by1 + 24, (x, y) => Sdf.RoundBox(x, y, bx0 + 105, by1 + 16, 20, 5, 5), chalk);

        // Clock above the board.
        double cx = bcx, cy = height * 0.08;
        c.Fill(cx - 70, cy - 70, cx + 70, cy + 70, (x, y) => Sdf.Circle(x, y, cx, cy, 62), Rgb.Hex("#7a6a5a"));
        c.Fill(cx - 70, cy - 70, cx + 70, cy + 70, (x, y) => Sdf.Circle(x, y, cx, cy, 52), Rgb.Hex("#fffcf4"));
        // Min joins the two hands into one shape. The shorter one points about 124 degrees
        // clockwise from the top and the longer just left of it, so the clock reads about four.
        c.Fill(cx - 70, cy - 70, cx + 70, cy + 70, (x, y) => Math.Min(Sdf.Segment(x, y, cx, cy, cx + 24, cy + 16, 3.5), Sdf.Segment(x, y, cx, cy, cx - 6, cy - 38, 3)), Rgb.Hex("#5a4a3a"));

        // Warm beams from the window reaching across the room.
        for (int k = 0; k < 2; k++)
        {
            double top0 = wy0 + (k * 330), top1 = top0 + 260;
            (double, double)[] beam = [(0, top0), (wx1, top0 + 40), (width * 1.1, top1 + 1100), (width * 0.5, top1 + 1150)];
            // The edge softness of 60, against 1 for the board, blurs the beam into light.
            // Strength falls with depth, from 0.15 halfway down to 0.1 at the bottom. The desks
            // come later and so are not tinted.
            c.Paint(0, top0, width, height, (x, y) => (Rgb.Hex("#ffe2a8"), 0.2 * Canvas.Coverage(Sdf.Convex(x, y, beam), 60) * (1 - (0.5 * y / height))));
        }

        // The far pair is higher and smaller than the near pair, which carries the perspective.
        Desk(c, width * 0.12, height * 0.8, 200);
        Desk(c, width * 0.88, height * 0.8, 200);
        Desk(c, width * 0.2, height * 0.93, 260);
        Desk(c, width * 0.8, height * 0.93, 260);
        for (int i = 0; i < 24; i++)
        {
            double dx = random.Range(width * 0.2, width * 0.9), dy = random.Range(height * 0.2, height * 0.7);
            c.Glow(dx, dy, random.Range(4, 8), Rgb.Hex("#fff2cc"), 0.5);
        }

        return c.ToImage();
    }

    /// <summary>
    /// Draws legs, then the front edge, then the top, each overlapping the last. With w = 200 the
    /// wood covers top to top + 28 and the edge reaches top + 44, so a 16 px strip of edge shows
    /// below the wood.
    /// </summary>
    private static void Desk(Canvas c, double cx, double top, double w)
    {
        Rgb wood = Rgb.Hex("#d9a46c"), edge = Rgb.Hex("#b07c4c"), metal = Rgb.Hex("#8b8f96");
        double h = w * 0.55;
        c.Fill(cx - w, top, cx + w, top + h + 10, (x, y) => Math.Min(Sdf.Rect(x, y, cx - (w * 0.42), top + 20, cx - (w * 0.36), top + h), Sdf.Rect(x, y, cx + (w * 0.36), top + 20, cx + (w * 0.42), top + h)), metal);
        c.Fill(cx - w, top, cx + w, top + (w * 0.3), (x, y) => Sdf.RoundBox(x, y, cx, top + (w * 0.12), w * 0.48, w * 0.1, 6), edge);
        c.Fill(cx - w, top - 10, cx + w, top + (w * 0.2), (x, y) => Sdf.RoundBox(x, y, cx, top + (w * 0.07), w * 0.48, w * 0.07, 6), wood);
    }
}
