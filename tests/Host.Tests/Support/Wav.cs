/*
 * Builds a complete WAV file in one array, a 44-byte header followed by samples left at zero, and
 * writes it to disk.
 */
using System.Buffers.Binary;

namespace Wallmate.Host.Tests.Support;

internal static class Wav
{
    /// <summary>Writes a silent 16-bit mono PCM file of <paramref name="seconds"/> at 8 kHz.</summary>
    public static string Write(string path, double seconds)
    {
        const int Rate = 8000;
        // Whole samples are counted first, then doubled to bytes, so the size stays even: 0.5 s
        // gives 4000 samples and 8000 bytes.
        int dataBytes = (int)(Rate * seconds) * 2;
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
