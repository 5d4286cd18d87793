/*
 * Unpacks the data after an LZMA header through SharpCompress's LzmaStream in 64 KiB blocks, then
 * checks the result against the announced size or, when that is unknown, against the input's
 * length.
 */
using SharpCompress.Compressors.LZMA;

namespace BundleHotFix;

/// <summary>The managed LZMA decoder of SharpCompress; used where the system's liblzma is missing.</summary>
public sealed class ManagedLzmaDecoder : ILzmaDecoder
{
    private const int BlockSize = 1 << 16;

    public string Name => "managed";

    public void Decode(ReadOnlySpan<byte> properties, Stream input, Stream output, long inputLength, long outputSize)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        // The length includes the 13 header bytes already consumed, so a 1,000-byte file leaves
        // 987 compressed bytes.
        long compressed = inputLength - LzmaArchive.HeaderSize;
        long written = 0;
        try
        {
            using LzmaStream decoder = LzmaStream.Create(properties.ToArray(), input, compressed, outputSize, leaveOpen: true);
            byte[] block = new byte[BlockSize];
            int read;
            while ((read = decoder.Read(block, 0, block.Length)) > 0)
            {
                output.Write(block, 0, read);
                written += read;
            }
        }
        catch (Exception e) when (e is not InvalidDataException and not IOException and not OutOfMemoryException)
        {
            // The decoder reports bad data with several exception types of its own.
            throw new InvalidDataException("the LZMA data is corrupt: " + e.Message, e);
        }

        // Read returning 0 ends the loop without proving completeness, so 900 bytes written of an
        // announced 1,000 raises here.
        if (outputSize >= 0 && written != outputSize)
        {
            throw new InvalidDataException($"the LZMA data ends after {written} of {outputSize} bytes");
        }

        // With no size to compare, input must be consumed to the file's end; Position therefore
        // has to count from the file's start, header included.
        if (outputSize < 0 && input.Position < inputLength)
        {
            throw new InvalidDataException("the LZMA data has bytes after its end marker");
        }
    }
}
