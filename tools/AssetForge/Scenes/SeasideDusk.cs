/*
 * Paints the beach from far to near: sky, stars, sun, clouds and islands, then the sea with its
 * reflections, then sand, foam, shells and birds. Two heights tie the layers together: horizon,
 * where sky meets sea, and shore, around which the local function Shore bends the waterline. Sea
 * and sand each cover the lower overrun of the layer before, so their order cannot be swapped.
 * Random values come from one seeded generator in painting order, and Shell and Bird draw the
 * small details without it.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Scenes;

/// <summary>A beach at dusk: a sun touching the sea under a violet-to-peach sky, its path of light on the water, a curve of sand and foam.</summary>
internal static class SeasideDusk
{
    public static Image Paint(int width, int height)
    {
        var c = new Canvas(width, height);
        var random = new SeededRandom(3001);
        double horizon = height * 0.56;
        double sunX = width * 0.5, sunR = width * 0.14;

        c.Shade((x, y) => Rgb.Gradient(y / horizon, Rgb.Hex("#2e2a5c"), Rgb.Hex("#5f4a8e"), Rgb.Hex("#c8739a"), Rgb.Hex("#f59a84"), Rgb.Hex("#ffd29a")));
        Brushes.Stars(c, 70, horizon * 0.35, Rgb.Hex("#fff6e8"), random);
        c.Glow(sunX, horizon, sunR * 3.2, Rgb.Hex("#ffb77d"), 0.55);
        c.Glow(sunX, horizon, sunR * 1.6, Rgb.Hex("#ffe0a8"), 0.6);
        c.Fill(sunX - sunR, horizon - sunR, sunX + sunR, horizon, (x, y) => Sdf.Circle(x, y, sunX, horizon, sunR), Rgb.Hex("#fff3d2"));

        // Long clouds, lit pink from below.
        for (int i = 0; i < 6; i++)
        {
            double cy = horizon * random.Range(0.3, 0.82);
            double cx = random.Range(0, width);
            double rx = random.Range(160, 320), ry = random.Range(14, 26);
            Rgb lit = Rgb.Lerp(Rgb.Hex("#f7a8b8"), Rgb.Hex("#ffd0a8"), cy / horizon);
            c.Paint(cx - rx - 30, cy - ry - 30, cx + rx + 30, cy + ry + 30, (x, y) =>
            {
                double d = Sdf.Ellipse(x, y, cx, cy, rx, ry);
                // Runs from 0 at the cloud's upper edge to 1 at its lower edge, so the lit colour
                // gathers underneath, as it would with the sun below.
                double under = Math.Clamp((y - cy + ry) / (2 * ry), 0, 1);
                return (Rgb.Lerp(Rgb.Hex("#8a5c9a"), lit, under), 0.75 * Canvas.Coverage(d, 10));
            });
        }

        // Islands far away on the horizon.
        c.Paint(0, horizon - 80, width * 0.4, horizon + 1, (x, y) =>
        {
            double top = horizon - (70 * Maths.Bump((x - (width * 0.14)) / 110)) - (30 * Maths.Bump((x - (width * 0.3)) / 70));
            // top - y is negative below the outline, which counts as inside the shape, so the
            // island is filled from its ridge down. The box ends 1 px past the horizon and the sea
            // then covers that overlap.
            return (Rgb.Hex("#6a4a7e"), Canvas.Coverage(top - y, 1.5) * 0.9);
        });
        c.Paint(width * 0.72, horizon - 50, width, horizon + 1, (x, y) =>
        {
            double top = horizon - (45 * Maths.Bump((x - (width * 0.88)) / 90));
            return (Rgb.Hex("#7a5488"), Canvas.Coverage(top - y, 1.5) * 0.85);
        });

        // The sea with the sun's path.
        double shore = height * 0.8;
        c.Paint(0, horizon, width, height, (x, y) =>
        {
            double t = (y - horizon) / (shore - horizon);
            Rgb sea = Rgb.Gradient(t, Rgb.Hex("#f2a58e"), Rgb.Hex("#9a6b9c"), Rgb.Hex("#4c4c8c"), Rgb.Hex("#35407a"));
            return (sea, 1);
        });
        for (int i = 0; i < 46; i++)
        {
            double u = i / 45.0;
            // The power 1.4 crowds the glints near the horizon. With a height of 1920 they run
            // from y = 1081 to 1502, and the middle one, u = 0.5, lies near 1241 rather than
            // halfway at 1292.
            double y = horizon + 6 + (Maths.Pow(u, 1.4) * (shore - horizon - 40));
            double half = sunR * (0.4 + (1.3 * u)) * random.Range(0.6, 1.1);
            // Sideways scatter widens from 20 px at the horizon to 60 px near the shore, while the
            // strokes also grow longer, thicker and fainter.
            double x = sunX + random.Range(-20, 20) * (1 + (2 * u));
            double thick = 2 + (4 * u);
            c.Fill(x - half - 6, y - thick - 6, x + half + 6, y + thick + 6, (px, py) => Sdf.Ellipse(px, py, x, y, half, thick), Rgb.Hex("#ffe6b8"), 0.75 * (1 - (0.7 * u)), 2);
        }

        for (int i = 0; i < 14; i++)
        {
            double y = horizon + random.Range(30, shore - horizon - 30);
            double x = random.Range(0, width);
            double half = random.Range(30, 90);
            c.Fill(x - half - 4, y - 6, x + half + 4, y + 6, (px, py) => Sdf.Ellipse(px, py, x, y, half, 2.2), Rgb.Hex("#f3b7b0"), 0.35, 2);
        }

        // Sand, wet sand and foam.
        double Shore(double x) => shore + (34 * Maths.Sin((x / 210) + 0.6)) + (14 * Maths.Sin((x / 83) + 2));
        c.Paint(0, shore - 60, width, height, (x, y) =>
        {
            double edge = Shore(x);
            // Measures from the bent waterline to the bottom edge, so the darker wet tone follows
            // the curve. The clamp handles pixels above the line, where the value would be
            // negative.
            double t = Math.Clamp((y - edge) / (height - edge), 0, 1);
            Rgb sand = Rgb.Gradient(t, Rgb.Hex("#c99a9a"), Rgb.Hex("#efc2a0"), Rgb.Hex("#f6d3b0"));
            return (sand, Canvas.Coverage(edge - y, 2));
        });
        c.Paint(0, shore - 60, width, shore + 80, (x, y) =>
        {
            double d = Math.Abs(y - Shore(x) + 4) - 5;
            return (Rgb.Hex("#fff6ee"), 0.85 * Canvas.Coverage(d, 3));
        });
        c.Paint(0, shore - 60, width, shore + 120, (x, y) =>
        {
            // The second foam line samples the curve 60 px along and sits 36 px lower, so it does
            // not simply repeat the first.
            double d = Math.Abs(y - Shore(x + 60) - 36) - 3;
            return (Rgb.Hex("#fff0e6"), 0.45 * Canvas.Coverage(d, 3));
        });

        // Shells, and two birds heading home.
        Shell(c, width * 0.78, height * 0.9, 26, Rgb.Hex("#fbe0e4"));
        Shell(c, width * 0.2, height * 0.94, 20, Rgb.Hex("#fff1da"));
        Bird(c, width * 0.3, horizon * 0.62, 24);
        Bird(c, width * 0.37, horizon * 0.58, 17);
        // This last, faint glow lies over the finished picture, shells and birds included, and
        // pulls the colours together.
        c.Glow(sunX, horizon, width * 0.9, Rgb.Hex("#ffc39a"), 0.12);
        return c.ToImage();
    }

    private static void Shell(Canvas c, double cx, double cy, double size, Rgb color)
    {
        // Max cuts the circle along the level of its own centre, leaving the upper half as a fan
        // with a flat base.
        c.Fill(cx - size, cy - size, cx + size, cy + size, (x, y) => Math.Max(Sdf.Circle(x, y, cx, cy + (size * 0.3), size), y - cy - (size * 0.3)), color);
        for (int i = -2; i <= 2; i++)
        {
            // Five ribs spread from straight up in steps of 0.45 radians, about 26 degrees, and
            // stop at 0.9 of the radius, just inside the rim.
            double a = (-Math.PI / 2) + (i * 0.45);
            c.Fill(cx - size, cy - size, cx + size, cy + size, (x, y) => Sdf.Segment(x, y, cx, cy + (size * 0.3), cx + (Maths.Cos(a) * size * 0.9), cy + (size * 0.3) + (Maths.Sin(a) * size * 0.9), 1.2), Rgb.Hex("#e0b0a8"), 0.8);
        }
    }

    /// <summary>
    /// Two strokes meet at (cx, cy) with the wing tips 0.35 of size higher, a shallow V: size 24
    /// gives a span of 48 px and a rise of 8.4 px.
    /// </summary>
    private static void Bird(Canvas c, double cx, double cy, double size) =>
        c.Fill(cx - size - 4, cy - size, cx + size + 4, cy + size, (x, y) => Math.Min(
            Sdf.Segment(x, y, cx - size, cy - (size * 0.35), cx, cy, 1.8),
            Sdf.Segment(x, y, cx, cy, cx + size, cy - (size * 0.35), 1.8)), Rgb.Hex("#4a3560"), 0.8);
}
