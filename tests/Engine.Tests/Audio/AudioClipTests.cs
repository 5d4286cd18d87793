/*
 * Checks how AudioClip recognises, measures and refuses WAV, MP3 and Ogg data. WAV input is built
 * in memory by WavBytes, whose properties each set one header value, while MP3 and Ogg input comes
 * from fixture files and is then cut or altered. FromBytes works out the format from the signature
 * unless the caller declares one. Data it cannot read ends in an AudioFormatException that names
 * the clip.
 */
using Wallmate.Engine.Audio;

namespace Wallmate.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// The fixtures are looked up beside the built test assembly, so they have to be copied to the
    /// output folder.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    /// <summary>
    /// The expected seconds are frames divided by sample rate, for example 11025 / 44100 = 0.25.
    /// Channels do not enter into it, as a frame holds one sample for each. Chunk order and unknown
    /// chunks must not matter, and a file with no frames is a valid clip of length 0.
    /// </summary>
    public static TheoryData<string, WavBytes, float> WellFormedWavs => new()
    {
        { "8-bit mono", new WavBytes { Bits = 8, SampleRate = 8000, Frames = 4000 }, 0.5f },
        { "16-bit stereo", new WavBytes { Channels = 2, SampleRate = 44100, Frames = 11025 }, 0.25f },
        { "24-bit mono", new WavBytes { Bits = 24, SampleRate = 48000, Frames = 72000 }, 1.5f },
        { "32-bit PCM stereo", new WavBytes { Bits = 32, Channels = 2, SampleRate = 16000, Frames = 2000 }, 0.125f },
        { "32-bit float", new WavBytes { FormatTag = 3, Bits = 32, SampleRate = 22050, Frames = 22050 }, 1f },
        { "64-bit float", new WavBytes { FormatTag = 3, Bits = 64, SampleRate = 8000, Frames = 800 }, 0.1f },
        { "extensible 16-bit, 6 channels", new WavBytes { Extensible = true, Channels = 6, SampleRate = 48000, Frames = 12000 }, 0.25f },
        { "odd junk chunk first", new WavBytes { JunkFirst = true, Frames = 2000 }, 0.25f },
        { "data before fmt", new WavBytes { DataBeforeFormat = true, Frames = 6000 }, 0.75f },
        { "no sound at all", new WavBytes { Frames = 0 }, 0f },
    };

    [Theory]
    [MemberData(nameof(WellFormedWavs))]
    public void A_wav_clip_takes_its_length_channels_and_rate_from_the_headers(string label, WavBytes wav, float seconds)
    {
        // No format is passed, so these rows also go through detection by signature.
        AudioClip clip = AudioClip.FromBytes(label, wav.ToArray());

        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(seconds, clip.Length, 6);
        Assert.Equal(wav.Channels, clip.Channels);
        Assert.Equal(wav.SampleRate, clip.SampleRate);
    }

    public static TheoryData<string, byte[]> MalformedWavs
    {
        get
        {
            byte[] good = new WavBytes().ToArray();
            // A chunk is a 4-byte id, a 4-byte size and then its body. Cutting at fmt + 20 thus
            // leaves 12 body bytes of the 16 a PCM format needs, and cutting at the data id + 6
            // leaves half of the size field.
            int fmt = WavBytes.IndexOf(good, "fmt ");
            // Each row spoils one thing in an otherwise sound file. The sizes 0x7FFFFFF0 and
            // 0xFFFFFFFF also probe the arithmetic: adding an offset to the first can overflow an
            // int, and the second does not fit one. In the row that goes against the format, two
            // 16-bit channels need a block of 4 bytes, not 2.
            return new()
            {
                { "only the RIFF header", good[..12] },
                { "cut inside the fmt chunk", good[..(fmt + 20)] },
                { "cut inside the data", good[..^100] },
                { "cut inside the data chunk header", good[..(WavBytes.IndexOf(good, "data") + 6)] },
                { "fmt chunk too short", WavBytes.WithChunkSize(good, "fmt ", 12) },
                { "fmt chunk longer than the file", WavBytes.WithChunkSize(good, "fmt ", 0x7FFFFFF0) },
                { "data chunk longer than the file", WavBytes.WithChunkSize(good, "data", 0xFFFFFFFF) },
                { "ADPCM", new WavBytes { FormatTag = 2, Bits = 4, BlockAlign = 256 }.ToArray() },
                { "12-bit PCM", new WavBytes { Bits = 12, BlockAlign = 2 }.ToArray() },
                { "16-bit float", new WavBytes { FormatTag = 3, Bits = 16 }.ToArray() },
                { "no channels", new WavBytes { Channels = 0, BlockAlign = 2 }.ToArray() },
                { "sample rate 0", new WavBytes { SampleRate = 0 }.ToArray() },
                { "block align 0", new WavBytes { BlockAlign = 0 }.ToArray() },
                { "block align against the format", new WavBytes { Channels = 2, BlockAlign = 2 }.ToArray() },
                { "extensible without its sub-format", WavBytes.WithChunkSize(new WavBytes { Extensible = true }.ToArray(), "fmt ", 16) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(MalformedWavs))]
    public void A_malformed_or_truncated_wav_is_refused_with_the_reason(string label, byte[] bytes)
    {
        // Declaring WAV sends the bytes to the WAV reader, so the refusal comes from there and not
        // from failed detection.
        AudioFormatException e = Assert.Throws<AudioFormatException>(() => AudioClip.FromBytes(label, bytes, AudioFormat.Wav));

        Assert.Contains($"'{label}'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An MP3 frame starts with eleven set bits, which both 0xFF rows have. 0xF3 goes on with a
    /// valid version and Layer III, while 0xE0 has the reserved layer value 00 and is not taken.
    /// RIFF alone is not enough either, since the form type must be WAVE. Unknown or empty input
    /// gives null, not an exception.
    /// </summary>
    public static TheoryData<byte[], AudioFormat?> Signatures => new()
    {
        { new WavBytes().ToArray(), AudioFormat.Wav },
        { "OggS\0\u0002"u8.ToArray(), AudioFormat.Ogg },
        { "ID3\u0003\0\0"u8.ToArray(), AudioFormat.Mp3 },
        { new byte[] { 0xFF, 0xF3, 0x40, 0xC4 }, AudioFormat.Mp3 },
        { new byte[] { 0xFF, 0xE0, 0x40, 0xC4 }, null },
        { "RIFF\0\0\0\0AVI "u8.ToArray(), null },
        { "fLaC"u8.ToArray(), null },
        { Array.Empty<byte>(), null },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void The_format_is_known_from_the_bytes_signature(byte[] bytes, AudioFormat? expected) =>
        Assert.Equal(expected, AudioClip.DetectFormat(bytes));

    [Theory]
    [InlineData("tone.mp3", AudioFormat.Mp3, 1, 22050, 0.5747f)]
    [InlineData("tone.ogg", AudioFormat.Ogg, 2, 44100, 0.75f)]
    public void Mp3_and_ogg_clips_read_their_length_channels_and_rate(string file, AudioFormat format, int channels, int rate, float seconds)
    {
        AudioClip clip = AudioClip.FromFile(Path.Combine(Fixtures, file));

        // FromFile names the clip after the file, without folder or extension.
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.Equal(format, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Fact]
    public void An_mp3_behind_an_id3_tag_is_found_by_its_signature()
    {
        byte[] tone = File.ReadAllBytes(Path.Combine(Fixtures, "tone.mp3"));
        // Builds a 10-byte ID3v2 header whose last byte, 0x14, announces 20 bytes of tag. Those
        // follow as zeros, and then the untouched MP3 begins.
        byte[] tagged = [.. "ID3\u0003\0\0\0\0\0\u0014"u8, .. new byte[20], .. tone];

        AudioClip clip = AudioClip.FromBytes("tagged", tagged);

        Assert.Equal(AudioFormat.Mp3, clip.Format);
        // The tag must not count as sound, so both clips have the same length.
        Assert.Equal(AudioClip.FromBytes("plain", tone).Length, clip.Length);
    }

    /// <summary>
    /// The first value names a case that the test's switch turns into bytes. A number after the
    /// colon is how many bytes of the fixture are kept. A null format leaves the choice to
    /// detection.
    /// </summary>
    public static TheoryData<string, AudioFormat?> BrokenCompressed => new()
    {
        { "mp3:10", AudioFormat.Mp3 },
        { "mp3:0", AudioFormat.Mp3 },
        { "ogg:4", AudioFormat.Ogg },
        { "ogg:100", AudioFormat.Ogg },
        { "ogg:half", AudioFormat.Ogg },
        { "noise", AudioFormat.Mp3 },
        { "noise", AudioFormat.Ogg },
        { "noise", null },
        { "wav-as-ogg", AudioFormat.Ogg },
        { "ogg-as-mp3", AudioFormat.Mp3 },
        { "ogg-gap", AudioFormat.Ogg },
        { "ogg-page-past-end", AudioFormat.Ogg },
    };

    [Theory]
    [MemberData(nameof(BrokenCompressed))]
    public void Truncated_foreign_or_mislabelled_data_is_refused_with_the_clip_named(string kind, AudioFormat? declared)
    {
        byte[] mp3 = File.ReadAllBytes(Path.Combine(Fixtures, "tone.mp3"));
        byte[] ogg = File.ReadAllBytes(Path.Combine(Fixtures, "tone.ogg"));
        byte[] noise = new byte[3000];
        // The fixed seed gives the same noise on every run on a given runtime.
        new Random(7).NextBytes(noise);
        // A zero first byte matches none of the known signatures, so the noise can never be
        // detected as audio by chance.
        noise[0] = 0x00;
        // "ogg-gap" puts four stray bytes between the first page and the second.
        // "ogg-page-past-end" keeps 30 bytes after the first page, which is the second page's
        // 27-byte fixed header and only 3 bytes of what follows.
        byte[] bytes = kind switch
        {
            "mp3:10" => mp3[..10],
            "mp3:0" => [],
            "ogg:4" => ogg[..4],
            "ogg:100" => ogg[..100],
            "ogg:half" => ogg[..(ogg.Length / 2)],
            "noise" => noise,
            "wav-as-ogg" => new WavBytes().ToArray(),
            "ogg-as-mp3" => ogg,
            "ogg-gap" => [.. ogg[..FirstOggPageEnd(ogg)], 1, 2, 3, 4, .. ogg[FirstOggPageEnd(ogg)..]],
            "ogg-page-past-end" => ogg[..(FirstOggPageEnd(ogg) + 30)],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        AudioFormatException e = Assert.Throws<AudioFormatException>(() => AudioClip.FromBytes("broken-" + kind, bytes, declared));

        Assert.Contains("'broken-" + kind + "'", e.Message, StringComparison.Ordinal);
    }

    // A page: 27 header bytes, one lacing value a segment, then the segments.
    private static int FirstOggPageEnd(byte[] ogg) => 27 + ogg[26] + ogg.AsSpan(27, ogg[26]).ToArray().Sum(b => b);

    [Fact]
    public void A_clip_keeps_its_own_copy_of_the_bytes()
    {
        byte[] bytes = new WavBytes().ToArray();
        AudioClip clip = AudioClip.FromBytes("copy", bytes);
        // Taken before the caller's array is wiped, to compare with the clip afterwards.
        byte[] before = clip.Data.ToArray();

        // Wipes the array that was passed in. A clip that only kept a reference to it would now
        // hold zeros.
        Array.Clear(bytes);

        Assert.Equal(before, clip.Data.ToArray());
        // Compares with freshly built bytes, which shows that the clip held the full input and
        // that the check above did not merely match two wrong copies.
        Assert.Equal(new WavBytes().ToArray(), before);
    }
}
