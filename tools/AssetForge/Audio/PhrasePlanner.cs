/*
 * Turns a text and a clip length into a time-ordered list of syllables for the synthesiser. Plan
 * first classifies the whole line (question, laugh, sung or plain), then derives one step length
 * from the time available, and last walks the characters, taking sound and tone from Pronunciation
 * and overriding the pitch for the special cases.
 */
namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// Lays a line's characters out in time as syllables: one per spoken character, spread over the clip with
/// a quiet lead-in and tail, a falling phrase pitch, a rise at a question mark, and two playful cases
/// (one character repeated: laughed when breathy, sung otherwise).
/// </summary>
internal static class PhrasePlanner
{
    private const double LeadIn = 0.07;
    private const double Tail = 0.3;

    public static List<Syllable> Plan(string text, double seconds, SeededRandom random)
    {
        char[] spoken = text.Where(Pronunciation.IsSpoken).ToArray();
        if (spoken.Length == 0)
        {
            // A line without letters still gets one syllable, so callers can rely on a non-empty
            // list.
            spoken = ['啊'];
        }

        bool question = text.Contains('？', StringComparison.Ordinal) || text.Contains('?', StringComparison.Ordinal);
        bool repeated = spoken.Length > 1 && spoken.All(c => c == spoken[0]);
        var first = Pronunciation.Of(spoken[0]);
        bool laugh = repeated && first.Onset == Onset.Breath;
        bool sing = repeated && !laugh;

        int n = spoken.Length;
        double span = Math.Max(0.2, seconds - LeadIn - Tail);
        double step = Math.Clamp(span * (laugh ? 0.5 : 0.72) / n, 0.15, sing ? 0.62 : 0.4);
        // Four plain characters in 2 s: the span is 1.63, the step 1.63 * 0.72 / 4 = 0.293, and
        // the last syllable gains 1.304 - 1.174 = 0.13.
        double lastStretch = Math.Min(0.45, Math.Max(0, (span * 0.8) - (step * n)));
        // The caller goes on drawing from this generator, so an added or reordered draw changes
        // the whole voice.
        double tempo = random.Range(0.95, 1.05);
        step *= tempo;

        var syllables = new List<Syllable>(n);
        double t = LeadIn + random.Range(0, 0.03);
        for (int i = 0; i < n; i++)
        {
            var sound = Pronunciation.Of(spoken[i]);
            double length = step * (laugh ? 0.55 : 0.86);
            if (i == n - 1 && !laugh)
            {
                length += lastStretch;
            }

            // Falls from 1.05 to 0.95 over the phrase; Max keeps a single syllable from dividing
            // by zero.
            double declination = 1.05 - (0.1 * i / Math.Max(1, n - 1));
            (double from, double to) = Pronunciation.Contour(sound.Tone);
            if (laugh)
            {
                (from, to) = (1.28 - (0.08 * i), 1.2 - (0.08 * i));
            }
            else if (sing)
            {
                double[] tune = [1.0, 1.26, 1.5, 1.26, 1.68];
                from = to = tune[i % tune.Length] * 0.95;
            }

            // Comes last so that the rise also replaces a laugh or tune pitch.
            if (question && i == n - 1)
            {
                (from, to) = (0.98, 1.38);
            }

            double loudness = (i == 0 ? 1.0 : 0.9) * random.Range(0.92, 1.0);
            syllables.Add(new Syllable(t, t + length, sound.Onset, sound.From, sound.To, from * declination, to * declination, loudness, laugh));
            t += step + (laugh ? 0.05 : 0.0);
        }

        return syllables;
    }
}
