/*
 * Paints procedural scenery onto a shared Canvas, which clips each shape's box to the picture and
 * blends every new layer over what is already there, so the order of calls decides what covers
 * what. Shapes come from Sdf distances or a wave function, and Canvas.Coverage turns those into
 * soft edges. Cloud, Stars and Bokeh draw their variation from the caller's SeededRandom, so
 * adding, removing or reordering a draw shifts the values that follow it.
 */
namespace Wallmate.Tools.AssetForge.Painting;

/// <summary>Motifs that several scenes share: clouds, stars, sparkles, bokeh and rolling hills.</summary>
internal static class Brushes
{
    /// <summary>A fluffy cloud: a flat-bottomed row of overlapping puffs, lit from above.</summary>
    public static void Cloud(Canvas canvas, double cx, double cy, double width, Rgb color, Rgb shade, double opacity, SeededRandom random)
    {
        int puffs = 5 + random.Next(3);
        var circles = new (double X, double Y, double R)[puffs];
        for (int i = 0; i < puffs; i++)
        {
            // Samples mid-slot, so the sine makes middle puffs largest: with five puffs, u runs
            // 0.1, 0.3, 0.5, 0.7, 0.9 and r is 0.28 of the width at the centre, before the random
            // factor.
            double u = (i + 0.5) / puffs;
            double r = width * (0.12 + (0.16 * Maths.Sin(Math.PI * u))) * random.Range(0.85, 1.15);
            circles[i] = (cx - (width / 2) + (u * width), cy - (r * 0.45), r);
        }

        double halfH = width * 0.35;
        double Distance(double x, double y)
        {
            double d = double.PositiveInfinity;
            foreach ((double px, double py, double r) in circles)
            {
                d = Math.Min(d, Sdf.Circle(x, y, px, py, r));
            }

            // Taking the maximum intersects the puffs with the half-plane above cy + 0.04 * width,
            // which cuts their lower parts into the flat base.
            return Math.Max(d, y - cy - (width * 0.04));
        }

        canvas.Paint(cx - (width * 0.7), cy - (halfH * 1.8), cx + (width * 0.7), cy + (width * 0.1), (x, y) =>
        {
            double d = Distance(x, y);
            double a = Canvas.Coverage(d, 6) * opacity;
            double light = Math.Clamp((cy - y) / (width * 0.3), 0, 1);
            return (Rgb.Lerp(shade, color, 0.35 + (0.65 * light)), a);
        });
    }

    /// <summary>A four-pointed glint with a soft halo.</summary>
    public static void Sparkle(Canvas canvas, double cx, double cy, double size, Rgb color, double opacity)
    {
        canvas.Glow(cx, cy, size * 0.8, color, 0.35 * opacity);
        // The minimum of two thin crossed ellipses is their union, giving four points.
        canvas.Fill(cx - size, cy - size, cx + size, cy + size, (x, y) =>
            Math.Min(Sdf.Ellipse(x, y, cx, cy, size, size * 0.12), Sdf.Ellipse(x, y, cx, cy, size * 0.12, size)), color, opacity, 1.5);
    }

    public static void Stars(Canvas canvas, int count, double maxY, Rgb color, SeededRandom random)
    {
        for (int i = 0; i < count; i++)
        {
            double x = random.Range(0, canvas.Width);
            // The second factor pulls stars upwards, so they thin out towards maxY.
            double y = random.Range(0, maxY) * random.Range(0.3, 1);
            double size = random.NextDouble() < 0.08 ? random.Range(2.2, 3.2) : random.Range(0.9, 1.9);
            double brightness = random.Range(0.45, 1.0) * (1 - (0.5 * y / maxY));
            // The 4-pixel box holds the largest star: radius 3.2 plus 0.6 of soft edge.
            canvas.Fill(x - 4, y - 4, x + 4, y + 4, (px, py) => Sdf.Circle(px, py, x, y, size), color, brightness, 1.2);
            // 2.1 falls between the two size ranges, so only the large stars gain a glint.
            if (size > 2.1)
            {
                Sparkle(canvas, x, y, size * 6, color, 0.7 * brightness);
            }
        }
    }

    /// <summary>Out-of-focus discs of light, brighter towards their rims.</summary>
    public static void Bokeh(Canvas canvas, int count, Rgb[] palette, double minR, double maxR, double opacity, SeededRandom random)
    {
        for (int i = 0; i < count; i++)
        {
            // Centres may lie up to maxR outside the picture, so some discs are cut by its border.
            double x = random.Range(-maxR, canvas.Width + maxR);
            double y = random.Range(-maxR, canvas.Height + maxR);
            double r = random.Range(minR, maxR);
            Rgb c = palette[random.Next(palette.Length)];
            double a = opacity * random.Range(0.5, 1);
            canvas.Paint(x - r - 4, y - r - 4, x + r + 4, y + r + 4, (px, py) =>
            {
                double d = Sdf.Circle(px, py, x, y, r);
                // d / r is -1 at the centre and 0 on the rim, so the factor climbs from 0.75 to 1.
                double rim = 0.75 + (0.25 * Math.Clamp(1 + (d / r), 0, 1));
                return (c, a * rim * Canvas.Coverage(d, 3));
            });
        }
    }

    /// <summary>Land whose top edge is a sum of slow waves above <paramref name="baseY"/>, shaded darker downwards.</summary>
    public static void Hills(Canvas canvas, double baseY, double amplitude, double phase, Rgb top, Rgb bottom, double soft = 2) =>
        Hills(canvas, baseY, amplitude, phase, top, bottom, 0, canvas.Width, canvas.Height, soft);

    /// <summary>Hills seen only within x0..x1 and above y1, as through a window.</summary>
    public static void Hills(Canvas canvas, double baseY, double amplitude, double phase, Rgb top, Rgb bottom, double x0, double x1, double y1, double soft = 2)
    {
        // The weights 0.6 and 0.4 sum to 1, keeping the edge within amplitude of baseY and so
        // inside the box painted below.
        double Edge(double x) => baseY - (amplitude * ((0.6 * Maths.Sin((x / 310.0) + phase)) + (0.4 * Maths.Sin((x / 137.0) + (phase * 2.3)))));
        canvas.Paint(x0, baseY - (amplitude * 1.1) - soft, x1, y1, (x, y) =>
        {
            double edge = Edge(x);
            // The extra 1 avoids dividing by zero where the edge meets y1.
            double t = Math.Clamp((y - edge) / (y1 - edge + 1), 0, 1);
            return (Rgb.Lerp(top, bottom, t), Canvas.Coverage(edge - y, soft));
        });
    }
}
