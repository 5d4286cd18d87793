using System.Buffers.Binary;
using System.Text;

namespace Wallmate.Engine.Tests.Audio;

/// <summary>Writes small WAV files in memory, correct by default, with the knobs the header tests turn.</summary>
public sealed record WavBytes
{
    public ushort FormatTag { get; init; } = 1;

    public int Channels { get; init; } = 1;

    public int SampleRate { get; init; } = 8000;

    public int Bits { get; init; } = 16;

    public int Frames { get; init; } = 4000;

    /// <summary>Null: the right one for the channels and bits.</summary>
    public int? BlockAlign { get; init; }

    /// <summary>Wrap the format in the extensible header, with this tag in its sub-format.</summary>
    public bool Extensible { get; init; }

    /// <summary>An odd-sized chunk before fmt, to make the walk skip it and its pad byte.</summary>
    public bool JunkFirst { get; init; }

    public bool DataBeforeFormat { get; init; }

    public static byte[] Of(float seconds, int sampleRate = 8000) =>
        new WavBytes { SampleRate = sampleRate, Frames = (int)Math.Round(seconds * sampleRate) }.ToArray();

    public byte[] ToArray()
    {
        int blockAlign = BlockAlign ?? Channels * Bits / 8;
        var fmt = new List<byte>();
        Put16(fmt, Extensible ? (ushort)0xFFFE : FormatTag);
        Put16(fmt, (ushort)Channels);
        Put32(fmt, (uint)SampleRate);
        Put32(fmt, (uint)(SampleRate * blockAlign));
        Put16(fmt, (ushort)blockAlign);
        Put16(fmt, (ushort)Bits);
        if (Extensible)
        {
            Put16(fmt, 22);
            Put16(fmt, (ushort)Bits);
            Put32(fmt, 0);
            Put16(fmt, FormatTag);
            fmt.AddRange([0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71]);
        }

        byte[] samples = new byte[Frames * blockAlign];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (byte)(i * 37);
        }

        var body = new List<byte>(Encoding.ASCII.GetBytes("WAVE"));
        if (JunkFirst)
        {
            Chunk(body, "LIST", [1, 2, 3]);
        }

        if (DataBeforeFormat)
        {
            Chunk(body, "data", samples);
            Chunk(body, "fmt ", [.. fmt]);
        }
        else
        {
            Chunk(body, "fmt ", [.. fmt]);
            Chunk(body, "data", samples);
        }

        var file = new List<byte>(Encoding.ASCII.GetBytes("RIFF"));
        Put32(file, (uint)body.Count);
        file.AddRange(body);
        return [.. file];
    }

    /// <summary>Overwrites the 32-bit size of the first chunk with this id.</summary>
    public static byte[] WithChunkSize(byte[] wav, string id, uint size)
    {
        byte[] copy = [.. wav];
        int at = IndexOf(copy, id);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 4), size);
        return copy;
    }

    public static int IndexOf(byte[] wav, string id) => wav.AsSpan(12).IndexOf(Encoding.ASCII.GetBytes(id)) + 12;

    private static void Chunk(List<byte> to, string id, byte[] content)
    {
        to.AddRange(Encoding.ASCII.GetBytes(id));
        Put32(to, (uint)content.Length);
        to.AddRange(content);
        if (content.Length % 2 == 1)
        {
            to.Add(0);
        }
    }

    private static void Put16(List<byte> to, ushort value)
    {
        to.Add((byte)value);
        to.Add((byte)(value >> 8));
    }

    private static void Put32(List<byte> to, uint value)
    {
        Put16(to, (ushort)value);
        Put16(to, (ushort)(value >> 16));
    }
}
