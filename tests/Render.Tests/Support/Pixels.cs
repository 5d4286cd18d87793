using Wallmate.Engine.Imaging;

namespace Wallmate.Render.Tests.Support;

/// <summary>Measures over pictures read back from the window (rows top first).</summary>
internal static class Pixels
{
    /// <summary>The sum of absolute differences between horizontal and vertical neighbours (RGB) in a region.</summary>
    public static long EdgeEnergy(Image image, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1 - 1; y++)
        {
            for (int x = x0; x < x1 - 1; x++)
            {
                Color32 p = image.GetPixel(x, y);
                Color32 right = image.GetPixel(x + 1, y);
                Color32 down = image.GetPixel(x, y + 1);
                sum += Distance(p, right) + Distance(p, down);
            }
        }

        return sum;
    }

    public static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Pixels of a region farther than <paramref name="threshold"/> from <paramref name="background"/>.</summary>
    public static int CountDifferent(Image image, int x0, int y0, int x1, int y1, Color32 background, int threshold = 60)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Distance(image.GetPixel(x, y), background) > threshold)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The picture's pixel at a point measured from its bottom left, as the engine measures.</summary>
    public static Color32 AtFromBottom(Image image, float x, float y) =>
        image.GetPixel(Math.Clamp((int)x, 0, image.Width - 1), Math.Clamp(image.Height - 1 - (int)y, 0, image.Height - 1));
}
