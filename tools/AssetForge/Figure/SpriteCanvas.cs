using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Figure;

/// <summary>
/// A picture with transparency in floating point, for the parts of a figure that are drawn over a scene:
/// shapes are laid over each other with the usual "over" rule and rounded once into an <see cref="Image"/>.
/// </summary>
internal sealed class SpriteCanvas
{
    private readonly Rgb[] colours;
    private readonly double[] alphas;

    public SpriteCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        colours = new Rgb[width * height];
        alphas = new double[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays a shape given by its signed distance over the whole picture, with a clean anti-aliased edge.</summary>
    public void Fill(Func<double, double, double> distance, Rgb colour, double opacity = 1) =>
        Paint((x, y) => (colour, opacity * Canvas.Coverage(distance(x, y), 1)));

    /// <summary>Lays a shape whose colour changes across it (a gradient, a shine).</summary>
    public void Fill(Func<double, double, double> distance, Func<double, double, Rgb> colour, double opacity = 1) =>
        Paint((x, y) => (colour(x, y), opacity * Canvas.Coverage(distance(x, y), 1)));

    /// <summary>Lays per pixel a colour with its opacity over what is there.</summary>
    public void Paint(Func<double, double, (Rgb Colour, double Alpha)> layer)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (Rgb c, double a) = layer(x + 0.5, y + 0.5);
                a = Math.Clamp(a, 0, 1);
                if (a <= 0)
                {
                    continue;
                }

                int i = (y * Width) + x;
                double below = alphas[i] * (1 - a);
                double total = a + below;
                colours[i] = ((c * a) + (colours[i] * below)) * (1 / total);
                alphas[i] = total;
            }
        }
    }

    public Image ToImage()
    {
        var image = new Image(Width, Height);
        byte[] bytes = image.Pixels;
        for (int i = 0; i < alphas.Length; i++)
        {
            // Fully clear pixels carry no colour, so equal shapes give equal bytes whatever lay under them.
            Rgb c = alphas[i] > 0 ? colours[i] : default;
            bytes[(i * 4) + 0] = ToByte(c.R);
            bytes[(i * 4) + 1] = ToByte(c.G);
            bytes[(i * 4) + 2] = ToByte(c.B);
            bytes[(i * 4) + 3] = ToByte(alphas[i]);
        }

        return image;
    }

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
