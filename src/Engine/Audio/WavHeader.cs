using System.Buffers.Binary;

namespace Wallmate.Engine.Audio;

/// <summary>
/// Reads a RIFF/WAVE file's format and the size of its sound data by walking its chunks. Only what the
/// back ends can play is accepted: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible wrapper. Everything it cannot vouch for is refused here, with the reason,
/// rather than left for the native decoder to stumble over.
/// </summary>
internal static class WavHeader
{
    private const ushort PcmTag = 1;
    private const ushort FloatTag = 3;
    private const ushort ExtensibleTag = 0xFFFE;

    public static AudioStreamInfo Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Fault(name, "no RIFF/WAVE header");
        }

        Format? format = null;
        long dataSize = -1;
        long position = 12;
        while (format is null || dataSize < 0)
        {
            if (position + 8 > bytes.Length)
            {
                throw Fault(name, format is null ? "truncated before its fmt chunk" : "truncated before its data chunk");
            }

            ReadOnlySpan<byte> id = bytes.Slice((int)position, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice((int)position + 4, 4));
            long body = position + 8;
            long available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size > available)
                {
                    throw Fault(name, $"truncated fmt chunk ({size} bytes declared, {available} present)");
                }

                format = ReadFormat(bytes.Slice((int)body, (int)size), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (size > available)
                {
                    throw Fault(name, $"truncated data chunk ({size} bytes declared, {available} present)");
                }

                dataSize = size;
            }

            // Chunks are padded to an even size.
            position = body + size + (size & 1);
        }

        Format f = format.Value;
        long frames = dataSize / f.FrameSize;
        return new AudioStreamInfo(f.Channels, f.SampleRate, (double)frames / f.SampleRate);
    }

    private static Format ReadFormat(ReadOnlySpan<byte> chunk, string name)
    {
        if (chunk.Length < 16)
        {
            throw Fault(name, $"fmt chunk of {chunk.Length} bytes, at least 16 needed");
        }

        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == ExtensibleTag)
        {
            // The real encoding is the first two bytes of the sub-format GUID after the extension fields.
            if (chunk.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(chunk[16..]) < 22)
            {
                throw Fault(name, "extensible fmt chunk without its sub-format");
            }

            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        bool supported = tag switch
        {
            PcmTag => bits is 8 or 16 or 24 or 32,
            FloatTag => bits is 32 or 64,
            _ => throw Fault(name, $"encoding 0x{tag:X4} is not supported (only PCM and IEEE float)"),
        };
        if (!supported)
        {
            throw Fault(name, $"{bits}-bit {(tag == PcmTag ? "PCM" : "float")} samples are not supported");
        }

        if (channels == 0)
        {
            throw Fault(name, "no channels");
        }

        if (sampleRate == 0 || sampleRate > int.MaxValue)
        {
            throw Fault(name, $"sample rate {sampleRate}");
        }

        int frameSize = channels * (bits / 8);
        if (blockAlign != frameSize)
        {
            throw Fault(name, $"block align {blockAlign} does not match {channels} channels of {bits} bits");
        }

        return new Format(channels, (int)sampleRate, frameSize);
    }

    private static AudioFormatException Fault(string name, string reason) => new($"WAV clip '{name}': {reason}");

    private readonly record struct Format(int Channels, int SampleRate, int FrameSize);
}
