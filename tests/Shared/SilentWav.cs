namespace Wallmate.Testing;

/// <summary>A silent mono 16-bit PCM WAV at 8 kHz, for audio that only has to exist and last.</summary>
public static class SilentWav
{
    private const int Rate = 8000;

    public static byte[] Bytes(double seconds) => new WavBytes { SampleRate = Rate, Tone = [(seconds, 0)] }.ToArray();

    /// <summary>Writes the file and returns its path.</summary>
    public static string Write(string path, double seconds)
    {
        File.WriteAllBytes(path, Bytes(seconds));
        return path;
    }
}
