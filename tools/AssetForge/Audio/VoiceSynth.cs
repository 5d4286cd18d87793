/*
 * Renders one line of text to mono samples, one frame at a time. PhrasePlanner supplies the
 * syllables; the frame loop then tracks the current one and lets mouth shape, pitch and loudness
 * glide towards its targets, so nothing jumps at a boundary. Voice and breath are gathered in
 * separate buffers, because their balance can only be set once both peaks are known. Mixing,
 * echoes, normalising and edge fades follow in that order. Random draws all come from one seeded
 * generator, which makes their order part of the result.
 */
namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// Speaks a line in a small synthetic voice: a band-limited glottal source (harmonics of the pitch, falling
/// off with their number) shaped by vowel resonances that glide between syllables, under a smooth pitch
/// contour with a little vibrato, a syllable envelope, breath at breathy onsets and a faint room.
/// </summary>
internal static class VoiceSynth
{
    public const int SampleRate = 22050;

    private const double HighestHarmonic = 5200;
    private const float Peak = 0.6f;

    /// <summary>Exactly <paramref name="seconds"/> of mono samples in [-1, 1], the same for the same arguments.</summary>
    public static float[] Speak(string text, double seconds, int seed)
    {
        var random = new SeededRandom(0x5EED_0000UL + (ulong)seed);
        List<Syllable> syllables = PhrasePlanner.Plan(text, seconds, random);
        double speakerPitch = random.Range(330, 385);
        double vibratoRate = random.Range(4.8, 5.8);
        double driftPhase1 = random.Range(0, 2 * Math.PI), driftPhase2 = random.Range(0, 2 * Math.PI);

        int frames = (int)Math.Round(seconds * SampleRate);
        var output = new float[frames];
        var breathing = new float[frames];
        var breathLow = new Resonator(2600, 900, SampleRate);
        var breathHigh = new Resonator(3600, 1200, SampleRate);
        double dt = 1.0 / SampleRate;
        // Each glide is the share of the remaining gap closed per sample. With 0.022 s that is
        // about 0.002, so some 63% of a change is done after 22 ms; pitch takes 35 ms and loudness
        // 6 ms.
        double formantGlide = 1 - Maths.Exp(-dt / 0.022);
        double pitchGlide = 1 - Maths.Exp(-dt / 0.035);
        double ampGlide = 1 - Maths.Exp(-dt / 0.006);

        Vowel tract = syllables[0].From;
        double pitch = syllables[0].PitchFrom;
        double amplitude = 0;
        double phase = 0;
        int current = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = i * dt;
            // Relies on the syllables being sorted by start. The current one stays selected
            // through the gap after it, until the next begins.
            while (current < syllables.Count - 1 && t >= syllables[current + 1].Start)
            {
                current++;
            }

            Syllable s = syllables[current];
            // In a gap, pitch holds its last value while the loudness target drops to zero. Before
            // the first syllable sinceStart is negative, which SmoothStep clamps to 0.
            bool inside = t >= s.Start && t < s.End;
            double local = inside ? (t - s.Start) / (s.End - s.Start) : 0;
            double sinceStart = t - s.Start;

            Vowel target = s.From.Toward(s.To, SmoothStep(0.25, 0.85, local));
            if (inside && s.Onset == Onset.Nasal && sinceStart < 0.055)
            {
                target = Vowel.Nasal;
            }

            tract = tract.Toward(target, formantGlide);
            if (inside)
            {
                pitch += ((s.PitchFrom + ((s.PitchTo - s.PitchFrom) * SmoothStep(0, 1, local))) - pitch) * pitchGlide;
            }

            double targetAmp = inside ? s.Loudness * Envelope(s, sinceStart) : 0;
            amplitude += (targetAmp - amplitude) * ampGlide;

            // Vibrato only grows in between 150 and 500 ms after the start, so short syllables
            // stay steady.
            double vibrato = 1 + (0.014 * Maths.Sin(2 * Math.PI * vibratoRate * t) * SmoothStep(0.15, 0.5, sinceStart));
            // A slow, irregular wander keeps the pitch from sounding machine-steady.
            double drift = 1 + (0.005 * Maths.Sin((2 * Math.PI * 2.3 * t) + driftPhase1)) + (0.004 * Maths.Sin((2 * Math.PI * 3.7 * t) + driftPhase2));
            double f0 = speakerPitch * pitch * vibrato * drift;
            phase += 2 * Math.PI * f0 * dt;
            // Taking off 1000 whole turns leaves sin(k * phase) unchanged for whole k and keeps
            // the phase small enough to stay precise.
            if (phase > 2 * Math.PI * 1000)
            {
                phase -= 2 * Math.PI * 1000;
            }

            double voiced = 0;
            // At 350 Hz this sums 14 harmonics. The rolloff reaches zero at the limit, so a
            // harmonic that crosses it as the pitch moves drops out without a click.
            for (int k = 1; k * f0 < HighestHarmonic; k++)
            {
                double f = k * f0;
                double rolloff = 1 - SmoothStep(HighestHarmonic - 1200, HighestHarmonic, f);
                voiced += tract.Response(f) * rolloff / k * Maths.Sin(k * phase);
            }

            // Breath: noise in the band of the upper formants, only as a syllable opens.
            double noise = breathHigh.Next(breathLow.Next((random.NextDouble() * 2) - 1));
            double breath = inside && s.Onset == Onset.Breath ? SmoothStep(0, 0.015, sinceStart) * (1 - SmoothStep(0.02, 0.09, sinceStart)) : 0;

            output[i] = (float)(voiced * amplitude);
            breathing[i] = (float)(noise * breath * s.Loudness);
        }

        MixBreath(output, breathing);

        // Echoes go in before normalising so that they count towards the peak; the fade can come
        // after it because it only lowers levels.
        AddRoom(output);
        WavFile.Normalize(output, Peak);
        FadeEdges(output);
        return output;
    }

    /// <summary>Mixes the breath in well under the voice, whatever the two signals' raw levels.</summary>
    private static void MixBreath(float[] voice, float[] breath)
    {
        double voicePeak = voice.Max(Math.Abs);
        double breathPeak = breath.Max(Math.Abs);
        // Without a breathy onset the breath peak is zero, and the division below would have no
        // meaning.
        if (voicePeak <= 0 || breathPeak <= 0)
        {
            return;
        }

        // Brings the breath's peak to 16% of the voice's: peaks of 2 and 0.1 give a gain of 3.2
        // and a breath peak of 0.32.
        float gain = (float)(0.16 * voicePeak / breathPeak);
        for (int i = 0; i < voice.Length; i++)
        {
            voice[i] += breath[i] * gain;
        }
    }

    private static double Envelope(Syllable s, double sinceStart)
    {
        double length = s.End - s.Start;
        double attack = s.Staccato ? 0.012 : s.Onset == Onset.Nasal ? 0.04 : 0.028;
        double release = length * (s.Staccato ? 0.55 : 0.32);
        double rise = SmoothStep(0, attack, sinceStart);
        // A plain 0.4 s syllable has a release of 0.128 s, so it starts to fall at 0.272 s.
        double fall = 1 - SmoothStep(length - release, length, sinceStart);
        // Holds a nasal onset at 45% for 30 ms and opens it fully by 70 ms, around the moment when
        // Speak lets go of the closed-mouth shape at 55 ms.
        double nasalDip = s.Onset == Onset.Nasal ? 0.45 + (0.55 * SmoothStep(0.03, 0.07, sinceStart)) : 1;
        double settle = 1 - (0.18 * SmoothStep(0, length, sinceStart));
        return rise * fall * nasalDip * settle;
    }

    /// <summary>Two short feedback echoes at a low level: enough air that the voice is not bone-dry.</summary>
    private static void AddRoom(float[] samples)
    {
        int[] delays = [(int)(0.031 * SampleRate), (int)(0.047 * SampleRate)];
        var wet = new float[samples.Length];
        foreach (int delay in delays)
        {
            var line = new float[samples.Length];
            for (int i = 0; i < samples.Length; i++)
            {
                // The delays are 683 and 1036 samples. Each line feeds back on itself, so every
                // repeat comes back at 42% of the one before.
                float back = i >= delay ? line[i - delay] : 0;
                line[i] = samples[i] + (back * 0.42f);
                wet[i] += back;
            }
        }

        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] += wet[i] * 0.12f;
        }
    }

    private static void FadeEdges(float[] samples)
    {
        // About 10 ms, or 220 samples; the cap at half the length keeps the two ramps of a very
        // short clip from overlapping.
        int fade = Math.Min(samples.Length / 2, SampleRate / 100);
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
    }

    private static double SmoothStep(double edge0, double edge1, double x)
    {
        // Clamping makes the curve flat outside the edges, so callers may pass any time. The edges
        // must differ; halfway between them the result is 0.5.
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
