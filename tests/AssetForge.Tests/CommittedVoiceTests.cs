/*
 * Checks the committed voice recordings against the sound table, one case per row. The first test
 * compares format and length with the table and the two stored copies with each other; the second
 * measures the samples themselves for loudness, clipping and pitch.
 */
using Wallmate.Engine.Audio;
using Wallmate.Tools.AssetForge.Tables;

namespace Wallmate.Tools.AssetForge.Tests;

public class CommittedVoiceTests
{
    public static TheoryData<string> Rows()
    {
        var data = new TheoryData<string>();
        foreach (SoundRow row in SoundRow.ReadAll(RepoAssets.Dir))
        {
            data.Add(row.ResName);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Voice_lasts_its_table_length_in_both_folders(string resName)
    {
        // Single throws if two rows share a resName, so a duplicate in the table fails here too.
        SoundRow row = SoundRow.ReadAll(RepoAssets.Dir).Single(r => r.ResName == resName);
        string bundled = RepoAssets.Path("BundleRes", "Audio", resName + ".wav");
        string streamed = RepoAssets.Path("Streaming", "Audio", resName + ".wav");

        AudioClip clip = AudioClip.FromFile(bundled);

        Assert.InRange(clip.Length, row.Length - 0.02, row.Length + 0.02);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(File.ReadAllBytes(bundled), File.ReadAllBytes(streamed));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Voice_is_audible_unclipped_and_tonal(string resName)
    {
        float[] samples = RepoAssets.WavSamples(File.ReadAllBytes(RepoAssets.Path("BundleRes", "Audio", resName + ".wav")));

        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        // Samples are 16-bit values divided by 32768, so a magnitude of 32736 or more counts as
        // clipped.
        int clipped = samples.Count(s => Math.Abs(s) >= 0.999f);
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive, so a run of silence adds no crossings.
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                crossings++;
            }
        }

        Assert.True(rms > 0.02, $"rms {rms:0.0000}: too quiet to hear");
        Assert.Equal(0, clipped);
        // White noise crosses zero on about half the samples; a pitched voice far less often.
        Assert.True(crossings < samples.Length * 0.15, $"{crossings} zero crossings in {samples.Length} samples: noise, not a voice");
    }
}
