namespace BundleHotFix;

/// <summary>
/// Decodes the data of a stand-alone LZMA file (the part after its 13-byte header). Either exactly
/// <c>outputSize</c> bytes are written, or, when the size is unknown (-1, the header's all-ones size), the
/// stream up to its end marker; anything else (corrupt data, a stream that ends early, data that does not
/// reach its end marker) raises <see cref="InvalidDataException"/>, never a short output called success.
/// </summary>
public interface ILzmaDecoder
{
    /// <summary>A short name for logs and benchmarks: "liblzma" or "managed".</summary>
    string Name { get; }

    /// <param name="properties">The header's 5 property bytes (lc/lp/pb, then the dictionary size).</param>
    /// <param name="input">Positioned at the first byte after the header.</param>
    /// <param name="output">Receives the unpacked bytes.</param>
    /// <param name="inputLength">The whole file's length, header included.</param>
    /// <param name="outputSize">The unpacked size from the header, or -1 when it is all one-bits.</param>
    void Decode(ReadOnlySpan<byte> properties, Stream input, Stream output, long inputLength, long outputSize);
}
