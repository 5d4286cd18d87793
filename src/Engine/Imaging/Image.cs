/*
 * Wraps one RGBA byte array whose length the constructor holds to width * height * 4, which
 * GetPixel and Fill rely on.
 */
namespace Wallmate.Engine.Imaging;

/// <summary>An RGBA picture in memory, 8 bits per channel, top row first.</summary>
public sealed class Image
{
    /// <summary>
    /// The array is kept, not copied, so later writes by the caller change the picture.
    /// </summary>
    public Image(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // An overflowing product throws OverflowException here rather than wrapping to a wrong
        // length.
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"an image of {width}x{height} needs {(long)width * height * 4} bytes, got {rgba.Length}");
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public Image(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public Color32 GetPixel(int x, int y)
    {
        // Rows are contiguous: in a picture 10 wide, (3, 2) starts at byte 92.
        int i = ((y * Width) + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color32 color)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = color.R;
            Pixels[i + 1] = color.G;
            Pixels[i + 2] = color.B;
            Pixels[i + 3] = color.A;
        }
    }
}
