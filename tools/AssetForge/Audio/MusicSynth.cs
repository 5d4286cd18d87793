namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// Plays the score into a stereo loop. The score is played twice and only the second pass is kept: it
/// already holds the first pass's ringing notes and reverb, exactly what the loop's own end hands over
/// to its start when it repeats, so the loop has no seam.
/// </summary>
internal static class MusicSynth
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Interleaved stereo samples of one loop.</summary>
    public static float[] Render()
    {
        int loopFrames = (int)Math.Round(Score.LoopSeconds * SampleRate);
        var buffer = new StereoBuffer(loopFrames * 2, SampleRate);
        for (int pass = 0; pass < 2; pass++)
        {
            Play(buffer, pass * Score.LoopSeconds);
        }

        float[] wetLeft = Reverb.Process(buffer.Left, 0);
        float[] wetRight = Reverb.Process(buffer.Right, 23);
        var loop = new float[loopFrames * 2];
        for (int i = 0; i < loopFrames; i++)
        {
            int j = i + loopFrames;
            loop[2 * i] = buffer.Left[j] + (0.3f * wetLeft[j]);
            loop[(2 * i) + 1] = buffer.Right[j] + (0.3f * wetRight[j]);
        }

        WavFile.Normalize(loop, 0.8f);
        return loop;
    }

    private static void Play(StereoBuffer buffer, double offset)
    {
        double beat = Score.SecondsPerBeat;
        double bar = beat * Score.BeatsPerBar;
        for (int b = 0; b < Score.Bars; b++)
        {
            double start = offset + (b * bar);
            int[] chord = Score.Chords[b];
            for (int v = 0; v < chord.Length; v++)
            {
                double f = new Note(0, 0, chord[v]).Frequency;
                double pan = (v - 1) * 0.35;
                buffer.Add(start, bar + Instruments.PadRelease, pan - 0.2, Scaled(0.05, Instruments.Pad(f, bar, -6)));
                buffer.Add(start, bar + Instruments.PadRelease, pan + 0.2, Scaled(0.05, Instruments.Pad(f, bar, 6)));
            }

            double root = new Note(0, 0, Score.Roots[b]).Frequency;
            for (int half = 0; half < 2; half++)
            {
                double held = (beat * 2) - 0.1;
                buffer.Add(start + (half * beat * 2), held + Instruments.BassRelease, 0, Scaled(0.2, Instruments.Bass(root, held)));
            }

            int[] arpeggio = [chord[0], chord[1], chord[2], chord[0] + 12, chord[2], chord[1], chord[2], chord[0] + 12];
            for (int e = 0; e < arpeggio.Length; e++)
            {
                double f = new Note(0, 0, arpeggio[e] + 12).Frequency;
                double accent = e % 2 == 0 ? 0.055 : 0.04;
                buffer.Add(start + (e * beat / 2), Instruments.PluckRing, e % 2 == 0 ? -0.5 : 0.3, Scaled(accent, Instruments.Pluck(f)));
            }
        }

        foreach (Note note in Score.Melody)
        {
            buffer.Add(offset + (note.Beat * beat), Instruments.BellRing, 0.15, Scaled(0.17, Instruments.Bell(note.Frequency)));
        }
    }

    private static Func<double, double> Scaled(double gain, Func<double, double> voice) => t => gain * voice(t);
}
