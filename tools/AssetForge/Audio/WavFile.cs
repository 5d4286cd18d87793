/*
 * Turns float samples into a complete WAV file held in memory. Normalize rescales a buffer in
 * place and Encode returns a new byte array, so a caller that wants a set loudness normalizes
 * first and encodes afterwards. Neither method keeps state between calls.
 */
using System.Buffers.Binary;

namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>Writes 16-bit PCM RIFF/WAVE files from samples in [-1, 1].</summary>
internal static class WavFile
{
    /// <summary>Interleaved samples (for stereo: left, right, left, ...) become a canonical 44-byte-header WAV.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the 8 bytes up to and including itself: 4 samples give 8 data
        // bytes, a size of 44 and a file of 52 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamping first keeps louder samples from overflowing the cast to short; -1 and 1 map
            // to -32767 and 32767.
            double s = Math.Clamp(interleaved[i], -1f, 1f) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (i * 2)), (short)Math.Round(s));
        }

        return bytes;
    }

    /// <summary>Scales the samples so that the loudest one reaches <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        float max = 0;
        foreach (float s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        // Silence or an empty span has no peak to scale from, so it is left as it is instead of
        // dividing by zero.
        if (max > 0)
        {
            float gain = peak / max;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= gain;
            }
        }
    }
}
