/*
 * Builds the 44-byte header and zeroed samples of a PCM WAV file in memory.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wallmate.Tests.Support;

/// <summary>A silent mono 16-bit WAV of a given length, for audio that only has to exist and last.</summary>
internal static class Tone
{
    public static byte[] Wav(float seconds, int sampleRate = 8000)
    {
        // Rounding to whole samples before doubling keeps the byte count even: 0.5 s at 8000 Hz is
        // 4000 samples, 8000 bytes.
        int dataBytes = (int)Math.Round(seconds * sampleRate) * 2;
        byte[] wav = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(wav, 8);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), sampleRate);
        // Bytes per second: one channel of 2-byte samples, so 16000 at 8000 Hz.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(wav, 36);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        return wav;
    }
}
