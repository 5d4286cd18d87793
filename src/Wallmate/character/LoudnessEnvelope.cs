using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Wallmate.Engine.Audio;

/// <summary>
/// How far the mouth opens over a voice clip: one value from 0 to 1 per 1/60 s, from the loudness of that
/// stretch relative to the clip's loudest. Made once per clip and kept with it (a clip is immutable), so
/// every later play reads the same small array. Only WAV clips carry samples the scene side can read here;
/// others give an envelope of silence.
/// </summary>
public sealed class LoudnessEnvelope
{
    /// <summary>Values per second of sound.</summary>
    public const int Rate = 60;

    // Stretches quieter than this share of the loudest are breath and room noise: the mouth stays shut.
    private const float Gate = 0.12f;

    private static readonly ConditionalWeakTable<AudioClip, LoudnessEnvelope> Cache = [];

    private readonly float[] values;

    private LoudnessEnvelope(float[] values, float seconds)
    {
        this.values = values;
        Seconds = seconds;
    }

    /// <summary>The clip's length: the mouth follows no longer than this.</summary>
    public float Seconds { get; }

    public int Count => values.Length;

    /// <summary>The envelope of <paramref name="clip"/>, worked out on first use and cached with the clip.</summary>
    public static LoudnessEnvelope For(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Cache.GetValue(clip, static c => Measure(c));
    }

    /// <summary>The openness <paramref name="seconds"/> into the clip; 0 before it and after its end.</summary>
    public float At(float seconds)
    {
        if (!(seconds >= 0f) || seconds >= Seconds || values.Length == 0)
        {
            return 0f;
        }

        // Frame times summed step by step fall a hair short of a value's start; that still counts as there.
        return values[Math.Min((int)((seconds * Rate) + 1e-3f), values.Length - 1)];
    }

    private static LoudnessEnvelope Measure(AudioClip clip)
    {
        if (clip.Format != AudioFormat.Wav || !TryReadPcm(clip.Data.Span, out PcmLayout layout))
        {
            Log.Error($"lip sync: '{clip.Name}' has no samples it can read ({clip.Format}); the mouth stays shut for it");
            return new LoudnessEnvelope([], clip.Length);
        }

        ReadOnlySpan<byte> data = clip.Data.Span.Slice(layout.Offset, layout.Length);
        int frames = data.Length / layout.FrameSize;
        double perValue = (double)layout.SampleRate / Rate;
        int count = (int)Math.Ceiling(frames / perValue);
        var values = new float[count];
        float loudest = 0f;
        for (int v = 0; v < count; v++)
        {
            int first = (int)(v * perValue);
            int last = Math.Min(frames, (int)((v + 1) * perValue));
            double sum = 0;
            for (int f = first; f < last; f++)
            {
                double sample = Sample(data, f * layout.FrameSize, layout.Bits);
                sum += sample * sample;
            }

            values[v] = (float)Math.Sqrt(sum / Math.Max(1, last - first));
            loudest = Math.Max(loudest, values[v]);
        }

        for (int v = 0; v < count; v++)
        {
            float share = loudest > 0f ? values[v] / loudest : 0f;

            // Above the gate the opening grows with the square root of loudness, as speech looks: a voice at
            // half its strength still opens the mouth well.
            values[v] = share <= Gate ? 0f : MathF.Sqrt((share - Gate) / (1f - Gate));
        }

        return new LoudnessEnvelope(values, clip.Length);
    }

    // The first channel is enough to see when the voice is loud.
    private static double Sample(ReadOnlySpan<byte> data, int at, int bits) => bits switch
    {
        8 => (data[at] - 128) / 128.0,
        16 => BinaryPrimitives.ReadInt16LittleEndian(data[at..]) / 32768.0,
        24 => ((data[at] | (data[at + 1] << 8) | ((sbyte)data[at + 2] << 16)) / 8388608.0),
        _ => BinaryPrimitives.ReadInt32LittleEndian(data[at..]) / 2147483648.0,
    };

    // The clip was checked when it was made; only integer PCM is read here (float voices are not made by us).
    private static bool TryReadPcm(ReadOnlySpan<byte> bytes, out PcmLayout layout)
    {
        layout = default;
        int position = 12;
        int channels = 0, rate = 0, bits = 0;
        bool pcm = false;
        while (position + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(position, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(position + 4, 4));
            int body = position + 8;
            long available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && size <= available)
            {
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                if (tag == 0xFFFE && size >= 40)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                pcm = tag == 1 && bits is 8 or 16 or 24 or 32 && channels > 0 && rate > 0;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!pcm)
                {
                    return false;
                }

                int length = (int)Math.Min(size, available);
                layout = new PcmLayout(body, length, channels * (bits / 8), bits, rate);
                return true;
            }

            position = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }

        return false;
    }

    private readonly record struct PcmLayout(int Offset, int Length, int FrameSize, int Bits, int SampleRate);
}
