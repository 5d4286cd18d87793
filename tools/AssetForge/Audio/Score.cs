namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// The background tune: eight bars in C major at a slow walking tempo, one chord a bar, ending on the
/// dominant so the last bar leads back into the first when it loops.
/// </summary>
internal static class Score
{
    public const double BeatsPerMinute = 80;
    public const int BeatsPerBar = 4;

    /// <summary>Pad voicing per bar, around middle C: C, G, Am, Em, F, C, Dm, G.</summary>
    public static readonly int[][] Chords =
    [
        [60, 64, 67], [59, 62, 67], [60, 64, 69], [59, 64, 67],
        [60, 65, 69], [60, 64, 67], [62, 65, 69], [59, 62, 67],
    ];

    public static readonly int[] Roots = [48, 43, 45, 40, 41, 48, 38, 43];

    public static readonly Note[] Melody = BuildMelody();

    public static int Bars => Chords.Length;

    public static double SecondsPerBeat => 60.0 / BeatsPerMinute;

    public static double LoopSeconds => Bars * BeatsPerBar * SecondsPerBeat;

    private static Note[] BuildMelody()
    {
        // (beat within bar, beats, key) per bar.
        (double, double, int)[][] bars =
        [
            [(0, 1, 76), (1, 1, 79), (2, 1.5, 84), (3.5, 0.5, 83)],
            [(0, 1, 83), (1, 1, 79), (2, 2, 74)],
            [(0, 1, 84), (1, 0.5, 83), (1.5, 0.5, 81), (2, 2, 76)],
            [(0, 1, 79), (1, 1, 76), (2, 2, 71)],
            [(0, 1, 81), (1, 1, 84), (2, 1.5, 77), (3.5, 0.5, 79)],
            [(0, 1, 76), (1, 1, 79), (2, 2, 84)],
            [(0, 1, 77), (1, 1, 81), (2, 1, 86), (3, 1, 84)],
            [(0, 1.5, 83), (1.5, 0.5, 81), (2, 1, 79), (3, 1, 74)],
        ];
        var notes = new List<Note>();
        for (int bar = 0; bar < bars.Length; bar++)
        {
            foreach ((double beat, double beats, int key) in bars[bar])
            {
                notes.Add(new Note((bar * BeatsPerBar) + beat, beats, key));
            }
        }

        return notes.ToArray();
    }
}
