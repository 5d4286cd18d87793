using System.Buffers.Binary;
using Wallmate.Engine.Imaging;

namespace Wallmate.Tools.AssetForge.Tests;

/// <summary>The committed assets folder of this checkout, and readers for what the checks look at.</summary>
internal static class RepoAssets
{
    public static string Dir { get; } = Find();

    public static string Path(params string[] parts) => System.IO.Path.Combine([Dir, .. parts]);

    /// <summary>The 16-bit samples of a canonical PCM WAV as values in [-1, 1].</summary>
    public static float[] WavSamples(byte[] wav)
    {
        int dataSize = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        var samples = new float[dataSize / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (i * 2))) / 32768f;
        }

        return samples;
    }

    /// <summary>How many different colours a picture uses; one flat fill has one.</summary>
    public static int DistinctColours(Image image)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            seen.Add((image.Pixels[i] << 16) | (image.Pixels[i + 1] << 8) | image.Pixels[i + 2]);
        }

        return seen.Count;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Wallmate.slnx")))
            {
                return System.IO.Path.Combine(dir.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("no Wallmate.slnx above " + AppContext.BaseDirectory);
    }
}
