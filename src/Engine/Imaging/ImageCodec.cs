using StbImageSharp;
using StbImageWriteSharp;

namespace Wallmate.Engine.Imaging;

/// <summary>
/// PNG and JPEG on the CPU, so that every back end decodes and encodes pictures the same way and the GPU
/// only ever receives pixels.
/// </summary>
public static class ImageCodec
{
    public static byte[] EncodePng(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Encodes as JPEG at a quality from 1 (smallest) to 100 (best).</summary>
    public static byte[] EncodeJpeg(Image image, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    /// <summary>The most pixels a picture may have (8192 x 8192); a file that claims more is refused before it is decoded.</summary>
    public const long MaxPixels = 8192L * 8192L;

    /// <summary>
    /// Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> for anything else, a broken file, or
    /// one whose header claims more than <see cref="MaxPixels"/> pixels.
    /// </summary>
    public static Image Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            // A few bytes can claim a picture of gigabytes; asking for that memory would end the process.
            using (var header = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(header) is { } info && (long)info.Width * info.Height > MaxPixels)
                {
                    throw new InvalidDataException($"the picture claims {info.Width}x{info.Height} pixels, more than the {MaxPixels} allowed");
                }
            }

            ImageResult result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Image(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable PNG or JPEG picture: " + e.Message, e);
        }
    }
}
