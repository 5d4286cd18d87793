/*
 * Paints the sky, sun, clouds and hills first, then builds the clock over them from its hidden
 * parts outwards: legs, bells and knob, body, face, ticks, hands and hub. Clock measurements
 * derive mostly from its centre and the radius r, so it can be moved or scaled by changing those,
 * though stroke widths stay in pixels. The sparkles come last and take their places from the
 * seeded generator that was also passed to the clouds.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>The landscape alarm picture: a sunrise over soft hills with a round twin-bell alarm clock on the right.</summary>
internal static class AlarmSunrise
{
    public static Image Paint(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(9003);
        c.VerticalGradient(Rgb.Hex("#8fc8ff"), Rgb.Hex("#c4ddff"), Rgb.Hex("#ffd9c4"), Rgb.Hex("#ffc68f"));
        double sunX = width * 0.3, sunY = height * 0.7;
        c.Glow(sunX, sunY, height * 0.7, Rgb.Hex("#ffe2a8"), 0.6);
        c.Fill(sunX - 130, sunY - 130, sunX + 130, sunY + 130, (x, y) => Sdf.Circle(x, y, sunX, sunY, 120), Rgb.Hex("#fff4d0"));
        for (int k = 0; k < 12; k++)
        {
            // Angles run from pi to two pi, and y grows downwards, so the rays fan over the upper
            // half of the sun. Twelve rays have eleven gaps, hence the 11: k = 0 points left and k
            // = 11 points right.
            double a = Math.PI + (k * Math.PI / 11);
            double x0 = sunX + (Maths.Cos(a) * 170), y0 = sunY + (Maths.Sin(a) * 170);
            double x1 = sunX + (Maths.Cos(a) * 250), y1 = sunY + (Maths.Sin(a) * 250);
            c.Fill(Math.Min(x0, x1) - 12, Math.Min(y0, y1) - 12, Math.Max(x0, x1) + 12, Math.Max(y0, y1) + 12, (x, y) => Sdf.Segment(x, y, x0, y0, x1, y1, 7), Rgb.Hex("#fff0c0"), 0.7);
        }

        Brushes.Cloud(c, width * 0.12, height * 0.25, 300, Rgb.Hex("#ffffff"), Rgb.Hex("#ffe6dc"), 0.95, random);
        Brushes.Cloud(c, width * 0.55, height * 0.16, 240, Rgb.Hex("#ffffff"), Rgb.Hex("#ffe6dc"), 0.9, random);
        Brushes.Hills(c, height * 0.78, 45, 0.7, Rgb.Hex("#a9dca0"), Rgb.Hex("#8ccb84"));
        Brushes.Hills(c, height * 0.88, 35, 2.2, Rgb.Hex("#8fd08a"), Rgb.Hex("#74bf70"));

        // The clock.
        double cx = width * 0.75, cy = height * 0.5, r = height * 0.27;
        Rgb body = Rgb.Hex("#ff9fb0"), bodyDark = Rgb.Hex("#e9839a"), face = Rgb.Hex("#fffaf2"), ink = Rgb.Hex("#6a5060");
        // The legs start about 0.93 r from the centre, inside the body circle, so the body painted
        // later hides their upper ends.
        c.Fill(cx - r, cy, cx + r, cy + (r * 1.4), (x, y) => Math.Min(Sdf.Segment(x, y, cx - (r * 0.55), cy + (r * 0.75), cx - (r * 0.8), cy + (r * 1.15), 14), Sdf.Segment(x, y, cx + (r * 0.55), cy + (r * 0.75), cx + (r * 0.8), cy + (r * 1.15), 14)), bodyDark);
        foreach (double side in new[] { -1.0, 1.0 })
        {
            double bx = cx + (side * r * 0.72), by = cy - (r * 0.85);
            // Max keeps the part common to the circle and the area above by + 0.1 r, which cuts
            // the bell to a dome with a flat base.
            c.Fill(bx - (r * 0.5), by - (r * 0.5), bx + (r * 0.5), by + (r * 0.5), (x, y) => Math.Max(Sdf.Circle(x, y, bx, by, r * 0.36), y - by - (r * 0.1)), Rgb.Hex("#ffd36e"));
            c.Fill(bx - (r * 0.5), by - (r * 0.5), bx + (r * 0.5), by + (r * 0.5), (x, y) => Sdf.Segment(x, y, bx, by, cx + (side * r * 0.45), cy - (r * 0.62), 9), Rgb.Hex("#e7b94f"));
        }

        c.Fill(cx - 30, cy - r - 60, cx + 30, cy - r + 20, (x, y) => Math.Min(Sdf.Circle(x, y, cx, cy - r - 28, 18), Sdf.Rect(x, y, cx - 7, cy - r - 20, cx + 7, cy - r + 10)), bodyDark);
        c.Fill(cx - r - 4, cy - r - 4, cx + r + 4, cy + r + 4, (x, y) => Sdf.Circle(x, y, cx, cy, r), body, 1, 1.5);
        c.Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.Circle(x, y, cx, cy, r * 0.8), face, 1, 1.5);
        for (int k = 0; k < 12; k++)
        {
            double a = k * Math.PI / 6;
            // Quarter-hour ticks start further in, at 0.62 r instead of 0.68 r, and are drawn
            // thicker; both sorts end at 0.72 r, inside the face's 0.8 r.
            double inner = k % 3 == 0 ? 0.62 : 0.68;
            // Sine for x and minus cosine for y measure the angle clockwise from twelve, so k = 3
            // lands on the right.
            double x0 = cx + (Maths.Sin(a) * r * inner), y0 = cy - (Maths.Cos(a) * r * inner);
            double x1 = cx + (Maths.Sin(a) * r * 0.72), y1 = cy - (Maths.Cos(a) * r * 0.72);
            c.Fill(Math.Min(x0, x1) - 10, Math.Min(y0, y1) - 10, Math.Max(x0, x1) + 10, Math.Max(y0, y1) + 10, (x, y) => Sdf.Segment(x, y, x0, y0, x1, y1, k % 3 == 0 ? 5 : 3), ink, 0.85);
        }

        // Seven o'clock: time to wake up.
        c.Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => Math.Min(
            Sdf.Segment(x, y, cx, cy, cx + (Maths.Sin(7 * Math.PI / 6) * r * 0.4), cy - (Maths.Cos(7 * Math.PI / 6) * r * 0.4), 8),
            Sdf.Segment(x, y, cx, cy, cx, cy - (r * 0.6), 5.5)), ink);
        // The hub goes on after the hands to cover the point where they meet.
        c.Fill(cx - 20, cy - 20, cx + 20, cy + 20, (x, y) => Sdf.Circle(x, y, cx, cy, 11), Rgb.Hex("#ff8fa6"));
        c.Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.TurnedEllipse(x, y, cx - (r * 0.45), cy - (r * 0.5), r * 0.16, r * 0.07, -0.7), Rgb.Hex("#ffffff"), 0.7, 2);
        foreach ((double dx, double dy) in new[] { (-1.25, -0.9), (1.25, -0.9), (-1.35, -0.3), (1.35, -0.3) })
        {
            double x0 = cx + (dx * r), y0 = cy + (dy * r);
            // The sign of dx sends each ringing mark away from the clock, and its outer end is 20
            // px higher. That is why the box below can use y1 as its top without a Min.
            double x1 = x0 + (Math.Sign(dx) * 40), y1 = y0 - 20;
            c.Fill(Math.Min(x0, x1) - 10, y1 - 10, Math.Max(x0, x1) + 10, y0 + 10, (x, y) => Sdf.Segment(x, y, x0, y0, x1, y1, 5), Rgb.Hex("#ffffff"), 0.9);
        }

        for (int i = 0; i < 8; i++)
        {
            // Sparkle centres stay in the left 55 percent of the picture, short of the clock body,
            // whose left edge is near 60 percent.
            Brushes.Sparkle(c, random.Range(0, width * 0.55), random.Range(0, height * 0.5), random.Range(12, 24), Rgb.Hex("#ffffff"), 0.8);
        }

        return c.ToImage();
    }
}
