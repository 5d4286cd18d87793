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

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height a PNG's header or a JPEG's frame header claims; null when neither is found within the bytes.</summary>
    private static (long Width, long Height)? ClaimedSize(byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature))
        {
            return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[16..]), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
        }

        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return null;
        }

        // JPEG: marker segments from the start of image, each with its length, up to the frame header.
        int at = 2;
        while (at + 4 <= data.Length && data[at] == 0xFF)
        {
            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                at += 2;
                continue;
            }

            int length = (data[at + 2] << 8) | data[at + 3];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                return at + 9 <= data.Length ? ((data[at + 7] << 8) | data[at + 8], (data[at + 5] << 8) | data[at + 6]) : null;
            }

            if (marker == 0xDA || length < 2)
            {
                return null;
            }

            at += 2 + length;
        }

        return null;
    }

    /// <summary>
    /// What breaks the file's frame, for the faults the decoder would loop on rather than report: a PNG chunk
    /// that runs past the end, or a JPEG whose marker segments run past the end before the scan starts.
    /// </summary>
    private static string? Damage(byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature))
        {
            int at = 8;
            while (at + 12 <= data.Length)
            {
                long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
                if (at + 12 + length > data.Length)
                {
                    return $"a chunk of {length} bytes at {at} runs past the end ({data.Length} bytes)";
                }

                if (data.Slice(at + 4, 4).SequenceEqual("IEND"u8))
                {
                    return null;
                }

                at += 12 + (int)length;
            }

            return null;
        }

        if (data.Length < 2 || data[0] != 0xFF)
        {
            return null;
        }

        if (data[1] != 0xD8)
        {
            // The decoder skips fill bytes before the start of image, and so would take the rest as a JPEG.
            return "a marker other than the start of image comes first";
        }

        int next = 2;
        while (next + 4 <= data.Length)
        {
            if (data[next] != 0xFF)
            {
                return $"no marker at {next}";
            }

            byte marker = data[next + 1];
            if (marker == 0xFF)
            {
                next++;
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                next += 2;
                continue;
            }

            int length = (data[next + 2] << 8) | data[next + 3];
            if (length < 2 || next + 2 + length > data.Length)
            {
                return $"a segment of {length} bytes at {next} runs past the end ({data.Length} bytes)";
            }

            if (marker == 0xDA)
            {
                return null;
            }

            next += 2 + length;
        }

        return "the scan never starts";
    }

    private static string? PngRowsOutgrowData(byte[] bytes)
    {
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature))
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
            // A few bytes can claim a picture of gigabytes; asking for that memory would end the process. The
            // size is read here rather than by the decoder's own header reader over a stream, which never
            // stops on some damaged files (a chunk or segment that runs past the end).
            if (ClaimedSize(bytes) is (long width, long height) && width * height > MaxPixels)
            {
                throw new InvalidDataException($"the picture claims {width}x{height} pixels, more than the {MaxPixels} allowed");
            }

            // The decoder also reads other formats, some of which (TGA) have no signature and take any bytes
            // for a picture; only the two this program's files are get that far.
            if (!(bytes.AsSpan().StartsWith(PngSignature) || bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8])))
            {
                throw new InvalidDataException("not a PNG or JPEG picture (neither signature)");
            }

            if (Damage(bytes) is { } damage)
            {
                throw new InvalidDataException("the picture is damaged: " + damage);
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
