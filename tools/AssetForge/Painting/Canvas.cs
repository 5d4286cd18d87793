using Wallmate.Engine.Imaging;

namespace Wallmate.Tools.AssetForge.Painting;

/// <summary>
/// An opaque picture in floating point that layers are painted onto, each with an edge softness, then
/// rounded once into an <see cref="Image"/>. No dithering or grain: flat, smooth areas keep the PNGs small.
/// </summary>
internal sealed class Canvas
{
    private readonly Rgb[] pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Rgb[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills every pixel from a function of its position.</summary>
    public void Shade(Func<double, double, Rgb> color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                pixels[(y * Width) + x] = color(x + 0.5, y + 0.5);
            }
        }
    }

    /// <summary>A vertical gradient through evenly spaced stops, top to bottom.</summary>
    public void VerticalGradient(params Rgb[] stops) => Shade((_, y) => Rgb.Gradient(y / Height, stops));

    /// <summary>
    /// Paints a shape given by its signed distance, over the box (x0, y0)-(x1, y1); <paramref name="soft"/>
    /// widens the edge in pixels (1 is a clean anti-aliased edge).
    /// </summary>
    public void Fill(double x0, double y0, double x1, double y1, Func<double, double, double> distance, Rgb color, double opacity = 1, double soft = 1)
    {
        Paint(x0 - soft, y0 - soft, x1 + soft, y1 + soft, (x, y) =>
        {
            double d = distance(x, y);
            return (color, opacity * Coverage(d, soft));
        });
    }

    /// <summary>Paints per pixel a colour and its opacity over a box.</summary>
    public void Paint(double x0, double y0, double x1, double y1, Func<double, double, (Rgb Color, double Alpha)> layer)
    {
        int ix0 = Math.Max(0, (int)Math.Floor(x0)), iy0 = Math.Max(0, (int)Math.Floor(y0));
        int ix1 = Math.Min(Width, (int)Math.Ceiling(x1)), iy1 = Math.Min(Height, (int)Math.Ceiling(y1));
        for (int y = iy0; y < iy1; y++)
        {
            for (int x = ix0; x < ix1; x++)
            {
                (Rgb c, double a) = layer(x + 0.5, y + 0.5);
                if (a > 0)
                {
                    int i = (y * Width) + x;
                    pixels[i] = Rgb.Lerp(pixels[i], c, Math.Min(1, a));
                }
            }
        }
    }

    /// <summary>Adds light: a round glow fading from its centre like a soft lamp or sun.</summary>
    public void Glow(double cx, double cy, double radius, Rgb color, double strength)
    {
        Paint(cx - (radius * 2), cy - (radius * 2), cx + (radius * 2), cy + (radius * 2), (x, y) =>
        {
            double d2 = (((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / (radius * radius);
            return (color, strength * Maths.Exp(-d2 * 2.2));
        });
    }

    /// <summary>Everywhere a function gives a coverage, mixes towards a colour (light beams, haze).</summary>
    public void Wash(Func<double, double, double> amount, Rgb color) => Paint(0, 0, Width, Height, (x, y) => (color, amount(x, y)));

    public Image ToImage()
    {
        var image = new Image(Width, Height);
        byte[] bytes = image.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            Rgb c = pixels[i];
            bytes[(i * 4) + 0] = ToByte(c.R);
            bytes[(i * 4) + 1] = ToByte(c.G);
            bytes[(i * 4) + 2] = ToByte(c.B);
            bytes[(i * 4) + 3] = 255;
        }

        return image;
    }

    public static double Coverage(double distance, double soft) => Math.Clamp(0.5 - (distance / Math.Max(1, soft)), 0, 1);

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
