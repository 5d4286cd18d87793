using System.Buffers.Binary;

namespace Wallmate.Testing;

/// <summary>A silent mono 16-bit PCM WAV at 8 kHz, for audio that only has to exist and last. Linked into the test projects that need it.</summary>
public static class SilentWav
{
    private const int Rate = 8000;

    public static byte[] Bytes(double seconds)
    {
        int dataBytes = (int)Math.Round(Rate * seconds) * 2;
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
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
        return bytes;
    }

    /// <summary>Writes the file and returns its path.</summary>
    public static string Write(string path, double seconds)
    {
        File.WriteAllBytes(path, Bytes(seconds));
        return path;
    }
}
