/*
 * Checks the committed background music file for format and length, and a freshly rendered loop
 * for a smooth join. The loop is an interleaved stereo array, so frame n sits at indexes 2n and 2n
 * + 1.
 */
using Wallmate.Engine.Audio;
using Wallmate.Tools.AssetForge.Audio;

namespace Wallmate.Tools.AssetForge.Tests;

public class MusicTests
{
    [Fact]
    public void Committed_music_is_a_stereo_mp3_of_twenty_to_thirty_seconds()
    {
        AudioClip clip = AudioClip.FromFile(RepoAssets.Path("Streaming", "Audio", "bgm.mp3"));

        Assert.Equal(AudioFormat.Mp3, clip.Format);
        Assert.InRange(clip.Length, 20f, 30f);
    }

    [Fact]
    public void Loop_joins_its_end_to_its_start_without_a_seam()
    {
        float[] loop = MusicSynth.Render();
        int frames = loop.Length / 2;
        int window = MusicSynth.SampleRate / 10;

        double largestStep = 0;
        // Steps by two to stay on the first channel, since neighbouring array items belong to
        // different channels.
        for (int i = 2; i < loop.Length; i += 2)
        {
            largestStep = Math.Max(largestStep, Math.Abs(loop[i] - loop[i - 2]));
        }

        // The loop's last frame is followed by its first in playback, so this step must be no
        // larger than those inside.
        double jump = Math.Abs(loop[0] - loop[(frames - 1) * 2]);
        double startRms = Rms(loop, 0, window);
        double endRms = Rms(loop, frames - window, frames);

        Assert.True(jump <= largestStep, $"jump {jump} at the loop point, largest step inside {largestStep}");
        // The start must already carry the sound ringing over from the end, not begin from silence.
        Assert.True(startRms > endRms * 0.5, $"start rms {startRms}, end rms {endRms}");
    }

    /// <summary>
    /// Covers both channels from fromFrame up to but not including toFrame, which must be greater
    /// or the division is by zero.
    /// </summary>
    private static double Rms(float[] interleaved, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (int i = fromFrame * 2; i < toFrame * 2; i++)
        {
            sum += (double)interleaved[i] * interleaved[i];
        }

        return Math.Sqrt(sum / ((toFrame - fromFrame) * 2));
    }
}
