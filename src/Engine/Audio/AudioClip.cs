using Wallmate.Engine.Assets;

namespace Wallmate.Engine.Audio;

/// <summary>
/// A sound as its encoded bytes plus what playback needs to know up front: length, channels and sample
/// rate, read from the headers (WAV) or by scanning the stream (MP3, OGG) without decoding it whole.
/// Immutable, so one clip can be played by any number of sources at once and shared across threads.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly byte[] data;

    private AudioClip(string name, AudioFormat format, byte[] data, AudioStreamInfo info)
        : base(name)
    {
        Format = format;
        this.data = data;
        Channels = info.Channels;
        SampleRate = info.SampleRate;
        Length = (float)info.Seconds;
    }

    public AudioFormat Format { get; }

    /// <summary>The encoded file, as it was read.</summary>
    public ReadOnlyMemory<byte> Data => data;

    /// <summary>Seconds of sound; a non-looping playback ends after this much frame time.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// Reads a clip from a file named after its format (.wav, .mp3, .ogg; otherwise the bytes tell), named
    /// after the file without its extension. I/O failures surface as the usual I/O exceptions.
    /// </summary>
    /// <exception cref="AudioFormatException">The file is not a playable WAV, MP3 or OGG.</exception>
    public static AudioClip FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = File.ReadAllBytes(path);
        AudioFormat? format = FormatOfExtension(Path.GetExtension(path));
        return Decode(Path.GetFileNameWithoutExtension(path), bytes, format);
    }

    /// <summary>
    /// Makes a clip from encoded bytes (copied). Without <paramref name="format"/> the bytes' signature
    /// decides; with it, bytes that plainly carry another format are refused rather than handed to the
    /// wrong decoder.
    /// </summary>
    /// <exception cref="AudioFormatException">The bytes are not a playable clip of that format.</exception>
    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> bytes, AudioFormat? format = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Decode(name, bytes.ToArray(), format);
    }

    /// <summary>The format the bytes' signature names (RIFF/WAVE, OggS, ID3 or an MPEG frame sync), or null.</summary>
    public static AudioFormat? DetectFormat(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (bytes.StartsWith("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        // An MPEG audio frame starts with eleven set bits; layer bits 00 are reserved, so they rule out noise.
        if (bytes.StartsWith("ID3"u8) || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) != 0))
        {
            return AudioFormat.Mp3;
        }

        return null;
    }

    /// <summary>The format a file extension (with or without its dot, any case) stands for, or null.</summary>
    public static AudioFormat? FormatOfExtension(string? extension) =>
        extension?.TrimStart('.').ToUpperInvariant() switch
        {
            "WAV" => AudioFormat.Wav,
            "MP3" => AudioFormat.Mp3,
            "OGG" => AudioFormat.Ogg,
            _ => null,
        };

    public override string ToString() => $"AudioClip '{Name}' ({Format}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    private static AudioClip Decode(string name, byte[] bytes, AudioFormat? declared)
    {
        AudioFormat? detected = DetectFormat(bytes);
        AudioFormat format = declared ?? detected ?? throw new AudioFormatException(
            $"audio clip '{name}': {bytes.Length} bytes that are not WAV, MP3 or OGG (no known signature)");

        // An MP3 may start with junk before its first frame, so only a clear other signature contradicts it.
        if (declared is not null && detected is not null && detected != declared)
        {
            throw new AudioFormatException($"audio clip '{name}' was given as {declared} but its bytes are {detected}");
        }

        AudioStreamInfo info = format switch
        {
            AudioFormat.Wav => WavHeader.Read(bytes, name),
            AudioFormat.Mp3 => CompressedAudio.ReadMp3(bytes, name),
            AudioFormat.Ogg => CompressedAudio.ReadOgg(bytes, name),
            _ => throw new ArgumentOutOfRangeException(nameof(declared), declared, "unknown audio format"),
        };
        return new AudioClip(name, format, bytes, info);
    }
}
