using NLayer;
using NVorbis;

namespace Wallmate.Engine.Audio;

/// <summary>
/// Length, channels and rate of MP3 and OGG Vorbis clips. The decoders scan frame headers (MP3) or read
/// the last page's position (Vorbis) instead of decoding the sound, so this stays cheap for music.
/// </summary>
internal static class CompressedAudio
{
    public static AudioStreamInfo ReadMp3(byte[] bytes, string name) => Guard(name, "MP3", () =>
    {
        using var file = new MpegFile(new MemoryStream(bytes, writable: false));
        return Checked(file.Channels, file.SampleRate, file.Duration.TotalSeconds, name, "MP3");
    });

    public static AudioStreamInfo ReadOgg(byte[] bytes, string name) => Guard(name, "OGG", () =>
    {
        if (OggDamage(bytes) is { } damage)
        {
            throw new AudioFormatException($"OGG clip '{name}' is damaged: {damage}");
        }

        using var reader = new VorbisReader(new ReadBudgetStream(bytes), closeOnDispose: true);
        if (reader.TotalSamples < 0)
        {
            throw new AudioFormatException($"OGG clip '{name}': its length cannot be read");
        }

        return Checked(reader.Channels, reader.SampleRate, reader.TotalTime.TotalSeconds, name, "OGG");
    });

    /// <summary>
    /// Where the file's pages stop following each other: the decoder's page reader never stops on some
    /// damaged files (a page that runs past the end, bytes between pages), so the frame is walked first.
    /// </summary>
    private static string? OggDamage(ReadOnlySpan<byte> data)
    {
        const int HeaderBytes = 27;
        int at = 0;
        while (at < data.Length)
        {
            if (at + HeaderBytes > data.Length || !data.Slice(at, 4).SequenceEqual("OggS"u8) || data[at + 4] != 0)
            {
                return $"no page at {at}";
            }

            int segments = data[at + 26];
            if (at + HeaderBytes + segments > data.Length)
            {
                return $"the page at {at} runs past the end";
            }

            int body = 0;
            foreach (byte lacing in data.Slice(at + HeaderBytes, segments))
            {
                body += lacing;
            }

            int end = at + HeaderBytes + segments + body;
            if (end > data.Length)
            {
                return $"the page at {at} runs past the end";
            }

            if (end == data.Length && segments > 0 && data[at + HeaderBytes + segments - 1] == 255)
            {
                // A lacing value of 255 says the packet goes on in the next page, and there is none.
                return $"the last packet, in the page at {at}, never ends";
            }

            at = end;
        }

        return data.Length == 0 ? "no page at 0" : null;
    }

    private static AudioStreamInfo Checked(int channels, int sampleRate, double seconds, string name, string kind)
    {
        if (channels <= 0 || sampleRate <= 0 || double.IsNaN(seconds) || seconds < 0)
        {
            throw new AudioFormatException($"{kind} clip '{name}': {channels} channels at {sampleRate} Hz, {seconds} s");
        }

        return new AudioStreamInfo(channels, sampleRate, seconds);
    }

    /// <summary>
    /// The decoders report bad input with whatever exception their parsing trips over (argument, invalid
    /// data, index and end-of-stream errors); callers get one type that names the clip instead.
    /// </summary>
    private static AudioStreamInfo Guard(string name, string kind, Func<AudioStreamInfo> read)
    {
        try
        {
            return read();
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"{kind} clip '{name}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The clip's bytes for the Vorbis decoder, with a budget: on some damaged streams its page reader asks
    /// for the next page forever. Reading the length needs the headers and the last page, a few passes over
    /// the file at most; a reader that asks for far more than that is stopped with the clip's refusal.
    /// </summary>
    private sealed class ReadBudgetStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        private const int MaxReadsBeyondLength = 100_000;

        private long budget = (16L * bytes.Length) + (1L << 20);
        private int readsAtEnd;

        public override int Read(byte[] buffer, int offset, int count) => Spend(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Spend(base.Read(buffer));

        public override int ReadByte()
        {
            int value = base.ReadByte();
            _ = Spend(value < 0 ? 0 : 1);
            return value;
        }

        private int Spend(int read)
        {
            budget -= read;
            if (read == 0 && ++readsAtEnd > MaxReadsBeyondLength)
            {
                throw new AudioFormatException("the decoder keeps reading past the end of the clip");
            }

            return budget < 0 ? throw new AudioFormatException("the decoder keeps reading the clip over and over") : read;
        }
    }
}
