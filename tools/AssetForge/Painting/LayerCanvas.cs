using Wallmate.Engine.Imaging;

namespace Wallmate.Tools.AssetForge.Painting;

/// <summary>
/// A transparent picture in floating point, straight alpha, for parts that are drawn over other parts at run
/// time. Coordinates are offset by (<see cref="OriginX"/>, <see cref="OriginY"/>), so a part is painted in the
/// space it will be placed in.
/// </summary>
internal sealed class LayerCanvas
{
    private readonly Rgb[] colors;
    private readonly double[] alphas;

    public LayerCanvas(int width, int height, double originX, double originY)
    {
        Width = width;
        Height = height;
        OriginX = originX;
        OriginY = originY;
        colors = new Rgb[width * height];
        alphas = new double[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public double OriginX { get; }

    public double OriginY { get; }

    public double AlphaAt(int x, int y) => alphas[(y * Width) + x];

    /// <summary>Paints per pixel a colour and its opacity over a box given in placed coordinates.</summary>
    public void Paint(double x0, double y0, double x1, double y1, Func<double, double, (Rgb Color, double Alpha)> layer)
    {
        int ix0 = Math.Max(0, (int)Math.Floor(x0 - OriginX)), iy0 = Math.Max(0, (int)Math.Floor(y0 - OriginY));
        int ix1 = Math.Min(Width, (int)Math.Ceiling(x1 - OriginX)), iy1 = Math.Min(Height, (int)Math.Ceiling(y1 - OriginY));
        for (int y = iy0; y < iy1; y++)
        {
            for (int x = ix0; x < ix1; x++)
            {
                (Rgb c, double a) = layer(OriginX + x + 0.5, OriginY + y + 0.5);
                if (a <= 0)
                {
                    continue;
                }

                a = Math.Min(1, a);
                int i = (y * Width) + x;
                double below = alphas[i];
                double outA = a + (below * (1 - a));
                colors[i] = below <= 0 ? c : Rgb.Lerp(colors[i], c, a / outA);
                alphas[i] = outA;
            }
        }
    }

    /// <summary>Paints a shape given by its signed distance with a flat colour.</summary>
    public void Fill(double x0, double y0, double x1, double y1, Func<double, double, double> distance, Rgb color, double opacity = 1, double soft = 1) =>
        Paint(x0 - soft, y0 - soft, x1 + soft, y1 + soft, (x, y) => (color, opacity * Canvas.Coverage(distance(x, y), soft)));

    /// <summary>Recolours what is already there without adding coverage: shading that stays inside the shape.</summary>
    public void Tint(double x0, double y0, double x1, double y1, Func<double, double, (Rgb Color, double Amount)> tint)
    {
        int ix0 = Math.Max(0, (int)Math.Floor(x0 - OriginX)), iy0 = Math.Max(0, (int)Math.Floor(y0 - OriginY));
        int ix1 = Math.Min(Width, (int)Math.Ceiling(x1 - OriginX)), iy1 = Math.Min(Height, (int)Math.Ceiling(y1 - OriginY));
        for (int y = iy0; y < iy1; y++)
        {
            for (int x = ix0; x < ix1; x++)
            {
                int i = (y * Width) + x;
                if (alphas[i] <= 0)
                {
                    continue;
                }

                (Rgb c, double t) = tint(OriginX + x + 0.5, OriginY + y + 0.5);
                if (t > 0)
                {
                    colors[i] = Rgb.Lerp(colors[i], c, Math.Min(1, t));
                }
            }
        }
    }

    /// <summary>Multiplies coverage, for fading a part out towards an edge.</summary>
    public void Fade(Func<double, double, double> keep)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                alphas[(y * Width) + x] *= Math.Clamp(keep(OriginX + x + 0.5, OriginY + y + 0.5), 0, 1);
            }
        }
    }

    /// <summary>
    /// Copies into <paramref name="image"/> at (dx, dy). Transparent pixels take the colour of a covered
    /// neighbour, so filtering at the edge blends towards the part's own colour, not black.
    /// </summary>
    public void CopyTo(Image image, int dx, int dy)
    {
        Rgb[] bled = Bleed();
        byte[] bytes = image.Pixels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width) + x;
                int o = (((dy + y) * image.Width) + dx + x) * 4;
                bytes[o + 0] = ToByte(bled[i].R);
                bytes[o + 1] = ToByte(bled[i].G);
                bytes[o + 2] = ToByte(bled[i].B);
                bytes[o + 3] = ToByte(alphas[i]);
            }
        }
    }

    private Rgb[] Bleed()
    {
        var result = (Rgb[])colors.Clone();
        var filled = new bool[alphas.Length];
        for (int i = 0; i < alphas.Length; i++)
        {
            filled[i] = alphas[i] > 0;
        }

        for (int pass = 0; pass < 3; pass++)
        {
            var next = (bool[])filled.Clone();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width) + x;
                    if (filled[i])
                    {
                        continue;
                    }

                    Rgb sum = default;
                    int n = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0), ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if (nx >= 0 && ny >= 0 && nx < Width && ny < Height && filled[(ny * Width) + nx])
                        {
                            sum += result[(ny * Width) + nx];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        result[i] = sum * (1.0 / n);
                        next[i] = true;
                    }
                }
            }

            filled = next;
        }

        return result;
    }

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
