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

    // Deflate packs at most 1032 bytes into one, so a PNG's rows (a filter byte and at least a bit a pixel
    // each) can never outgrow its file by more than that; a file that claims more rows than that is not whole,
    // and decoding it only spins through millions of empty rows.
    private const long DeflateMaxRatio = 1032;

    private static string? PngRowsOutgrowData(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            return null;
        }

        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        long leastRowBytes = height * (1 + ((width + 7) / 8));
        return leastRowBytes > DeflateMaxRatio * bytes.Length ? $"{width}x{height} pixels" : null;
    }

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

            if (PngRowsOutgrowData(bytes) is { } claim)
            {
                throw new InvalidDataException($"the picture claims {claim}, more than its {bytes.Length} bytes can hold");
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
