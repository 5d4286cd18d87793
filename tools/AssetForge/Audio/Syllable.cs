namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>How a syllable begins: straight on its vowel, through a closed nasal mouth, or with a breath.</summary>
internal enum Onset
{
    Open,
    Nasal,
    Breath,
}

/// <summary>One sung or spoken syllable of a phrase, with times in seconds and pitch as a factor of the speaker's.</summary>
internal sealed record Syllable(
    double Start,
    double End,
    Onset Onset,
    Vowel From,
    Vowel To,
    double PitchFrom,
    double PitchTo,
    double Loudness,
    bool Staccato);
