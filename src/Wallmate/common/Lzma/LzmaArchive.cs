using System.Buffers.Binary;

namespace BundleHotFix;

/// <summary>
/// The archive of one bundle: the stand-alone LZMA layout (5 property bytes, the unpacked size as a 64-bit
/// little-endian value, all one-bits when unknown, then the compressed data).
/// </summary>
public static class LzmaArchive
{
    public const int HeaderSize = 13;

    /// <summary>The largest unpacked size accepted: a bundle is read whole by the loader.</summary>
    public const long MaxUnpackedSize = 2L << 30;

    private static readonly Lazy<ILzmaDecoder> Chosen = new(Choose, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The system's liblzma when the one-time probe finds it, else the managed decoder.</summary>
    public static ILzmaDecoder Decoder => Chosen.Value;

    /// <summary>
    /// Unpacks <paramref name="inFile"/> into <paramref name="outFile"/> (replaced), refusing before any
    /// decoding an archive whose header announces more than <see cref="MaxUnpackedSize"/> or more than the
    /// free space of the output's drive less <paramref name="reserveBytes"/>, which the unpacking leaves free.
    /// </summary>
    /// <exception cref="InvalidDataException">The archive is short, refused or corrupt.</exception>
    /// <exception cref="NotEnoughSpaceException">The drive has less room than the archive announces and the reserve.</exception>
    public static void Decompress(string inFile, string outFile, ILzmaDecoder? decoder = null, long reserveBytes = 0)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using FileStream output = Wallmate.Engine.Storage.StoredFile.OpenForWriting(outFile, FileMode.Create, 1 << 16);
        Span<byte> header = stackalloc byte[HeaderSize];
        if (input.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize)
        {
            throw new InvalidDataException($"{inFile} is {input.Length} bytes, shorter than an LZMA header");
        }

        long size = BinaryPrimitives.ReadInt64LittleEndian(header[5..]);
        long outputSize = size == -1 ? -1 : size;
        if (size < -1)
        {
            throw new InvalidDataException($"{inFile} announces a negative size");
        }

        if (size > MaxUnpackedSize)
        {
            throw new InvalidDataException($"{inFile} announces {size} bytes, more than the {MaxUnpackedSize} a bundle may have");
        }

        long free = FreeSpace(outFile);
        if (size > free - Math.Max(0, reserveBytes))
        {
            throw new NotEnoughSpaceException(size, free, reserveBytes);
        }

        (decoder ?? Decoder).Decode(header[..5], input, output, input.Length, outputSize);
    }

    private static readonly RuntimeLocal<Func<string, long>?> FreeSpaceOfSlot = new();

    /// <summary>Stands in for the drive's free space in tests of a nearly full disk (for the caller's engine); null measures the drive.</summary>
    internal static Func<string, long>? FreeSpaceOf
    {
        get => FreeSpaceOfSlot.Value;
        set => FreeSpaceOfSlot.Value = value;
    }

    private static long FreeSpace(string file) => FreeSpaceOf is { } measure ? measure(file) : DiskSpace.Available(file);

    private static ILzmaDecoder Choose()
    {
        if (NativeLzmaDecoder.IsAvailable(out string reason))
        {
            return new NativeLzmaDecoder();
        }

        Log.Info("LZMA: the system's liblzma is not usable (" + reason + "); unpacking with the managed decoder");
        return new ManagedLzmaDecoder();
    }
}
