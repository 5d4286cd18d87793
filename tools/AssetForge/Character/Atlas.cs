/*
 * Lays parts out on shelves and copies their pixels into one image. The constructor does all of
 * this: it places the parts, derives the height from the last row, and only then can it create the
 * image and copy the layers in. Uv reads the stored places afterwards, so it needs an id that was
 * packed.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Character;

/// <summary>Packs painted parts into one picture in rows, tallest first, with a gap so filtering never mixes parts.</summary>
internal sealed class Atlas
{
    private const int Gap = 6;
    private readonly Dictionary<string, (int X, int Y)> places = new(StringComparer.Ordinal);

    public Atlas(IReadOnlyList<(string Id, LayerCanvas Layer)> parts, int width)
    {
        Width = width;
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var (id, layer) in parts.OrderByDescending(p => p.Layer.Height).ThenBy(p => p.Id, StringComparer.Ordinal))
        {
            // The gap on the right counts too: at width 256 with x at 200, a part 50 wide just
            // fits and one of 51 wraps.
            if (x + layer.Width + Gap > width)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }

            places[id] = (x, y);
            x += layer.Width + Gap;
            rowHeight = Math.Max(rowHeight, layer.Height);
        }

        int used = y + rowHeight + Gap;
        // Doubling from 256 keeps the height a power of two: 700 used rows give 1024.
        Height = 256;
        while (Height < used)
        {
            Height *= 2;
        }

        if (Height > 2048)
        {
            throw new InvalidDataException($"the parts need {used} rows, more than an atlas of 2048");
        }

        Image = new Image(Width, Height);
        foreach (var (id, layer) in parts)
        {
            layer.CopyTo(Image, places[id].X, places[id].Y);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public Image Image { get; }

    /// <summary>The texture coordinate (0..1, v downwards) of a point placed in a part's own coordinates.</summary>
    public (double U, double V) Uv(string id, LayerCanvas layer, double x, double y)
    {
        (int px, int py) = places[id];
        return ((px + (x - layer.OriginX)) / Width, (py + (y - layer.OriginY)) / Height);
    }
}
