using System.Buffers.Binary;
using System.Text;

namespace Wallmate.Testing;

/// <summary>Writes small WAV files in memory, correct by default, with the knobs the header tests turn and a tone for what must be heard.</summary>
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

    /// <summary>
    /// A 220 Hz tone in parts of these lengths and loudnesses (0 silent, 1 full) in place of the filler samples;
    /// it sets the frames. Only for 16-bit mono.
    /// </summary>
    public IReadOnlyList<(double Seconds, double Amplitude)>? Tone { get; init; }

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

        byte[] samples = Tone is null ? Filler(Frames * blockAlign) : ToneSamples(Tone, SampleRate);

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

    private static byte[] Filler(int length)
    {
        byte[] samples = new byte[length];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (byte)(i * 37);
        }

        return samples;
    }

    private static byte[] ToneSamples(IReadOnlyList<(double Seconds, double Amplitude)> parts, int rate)
    {
        int[] frames = [.. parts.Select(p => (int)Math.Round(p.Seconds * rate))];
        byte[] samples = new byte[frames.Sum() * 2];
        int at = 0;
        for (int part = 0; part < parts.Count; part++)
        {
            for (int i = 0; i < frames[part]; i++, at++)
            {
                short sample = (short)(parts[part].Amplitude * 32767 * Math.Sin(2 * Math.PI * 220 * at / rate));
                BinaryPrimitives.WriteInt16LittleEndian(samples.AsSpan(at * 2), sample);
            }
        }

        return samples;
    }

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
