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
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        if (reader.TotalSamples < 0)
        {
            throw new AudioFormatException($"OGG clip '{name}': its length cannot be read");
        }

        return Checked(reader.Channels, reader.SampleRate, reader.TotalTime.TotalSeconds, name, "OGG");
    });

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
}
