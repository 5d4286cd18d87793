namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// A rough sound for each character of the voice lines: its onset and a vowel glide, plus a tone shape.
/// Characters not listed get a sound chosen from their code point, so any new line still speaks.
/// </summary>
internal static class Pronunciation
{
    // character, onset (- open, n nasal or liquid, h breath), vowel glide, tone (1 level, 2 rise, 3 dip, 4 fall)
    private static readonly string[] Entries =
    [
        "你 n i 3", "好 h ao 3", "呀 - ia 1", "嗯 n e 4", "的 - e 1", "别 - ie 2", "这 h e 4", "样 - ia 4",
        "看 h a 4", "我 - uo 3", "啦 n a 1", "哈 h a 1", "太 h ai 4", "笑 h io 4", "了 n e 1", "咦 - i 2",
        "哼 h e 1", "让 n a 4", "想 h ia 3", "有 - io 3", "道 - ao 4", "理 n i 3", "加 - ia 1", "油 - io 2",
        "哦 - o 2", "可 h e 3", "以 - i 3", "困 h u 4", "睡 h ue 4", "觉 h ie 4", "伸 h e 1", "个 - e 4",
        "懒 n a 3", "腰 - iao 1", "早 - ao 3", "上 h a 4", "下 h ia 4", "午 - u 3", "晚 - ua 3", "在 - ai 4",
        "什 h e 2", "么 n e 1", "呢 n e 1", "今 - i 1", "天 h ie 1", "气 h i 4", "真 h e 1",
    ];

    private static readonly Dictionary<char, (Onset Onset, Vowel From, Vowel To, int Tone)> Table = Entries.ToDictionary(
        e => e[0],
        e =>
        {
            string[] parts = e.Split(' ');
            Onset onset = parts[1] switch { "n" => Onset.Nasal, "h" => Onset.Breath, _ => Onset.Open };
            string glide = parts[2];
            return (onset, VowelOf(glide[0]), VowelOf(glide[^1]), parts[3][0] - '0');
        });

    public static bool IsSpoken(char c) => char.IsLetter(c);

    public static (Onset Onset, Vowel From, Vowel To, int Tone) Of(char c)
    {
        if (Table.TryGetValue(c, out var known))
        {
            return known;
        }

        int code = c;
        Vowel from = Vowel.Open[code % Vowel.Open.Length];
        Vowel to = Vowel.Open[(code / 5) % Vowel.Open.Length];
        return ((Onset)((code / 25) % 3), from, to, 1 + ((code / 75) % 4));
    }

    /// <summary>Start and end pitch factors of a tone, kept gentle so the line sounds sweet rather than sung.</summary>
    public static (double From, double To) Contour(int tone) => tone switch
    {
        2 => (0.94, 1.12),
        3 => (1.0, 0.9),
        4 => (1.14, 0.92),
        _ => (1.07, 1.06),
    };

    private static Vowel VowelOf(char letter) => letter switch
    {
        'a' => Vowel.A,
        'i' => Vowel.I,
        'u' => Vowel.U,
        'e' => Vowel.E,
        _ => Vowel.O,
    };
}
