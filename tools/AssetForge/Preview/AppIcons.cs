using Wallmate.Engine.Imaging;

namespace Wallmate.Tools.AssetForge.Preview;

/// <summary>
/// The program's icon in the icon theme's sizes: the character's face, drawn from the committed model, on a
/// rounded square of the sky's colours. Each size is drawn four times larger and averaged down, so the
/// small ones stay smooth.
/// </summary>
internal static class AppIcons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    // The face and the top of the hair, in model space; square, so the icon is not stretched.
    private static readonly (double X0, double Y0, double X1, double Y1) Face = (-250, -880, 250, -380);

    public static Image Draw(Wallmate.Rig.Model.RigModel model, IReadOnlyDictionary<string, Image> textures, int size)
    {
        int big = size * 4;
        Image drawn = PosePreviews.Render(model, textures, [("MouthForm", 1f), ("MouthOpenY", 0.2f)], big, big, Face)
            .ToImage((0.55, 0.72, 0.98), (0.99, 0.80, 0.78));
        var icon = new Image(size, size);
        double radius = size * 0.22;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        int o = ((((y * 4) + sy) * big) + (x * 4) + sx) * 4;
                        r += drawn.Pixels[o];
                        g += drawn.Pixels[o + 1];
                        b += drawn.Pixels[o + 2];
                    }
                }

                int i = ((y * size) + x) * 4;
                icon.Pixels[i] = (byte)(r / 16);
                icon.Pixels[i + 1] = (byte)(g / 16);
                icon.Pixels[i + 2] = (byte)(b / 16);
                icon.Pixels[i + 3] = (byte)Math.Round(255 * Coverage(x, y, size, radius));
            }
        }

        return icon;
    }

    // How much of the pixel lies inside the rounded square (one pixel of soft edge).
    private static double Coverage(int x, int y, int size, double radius)
    {
        double px = x + 0.5, py = y + 0.5;
        double cx = Math.Clamp(px, radius, size - radius);
        double cy = Math.Clamp(py, radius, size - radius);
        double distance = Math.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
        return Math.Clamp(radius - distance + 0.5, 0, 1);
    }
}
