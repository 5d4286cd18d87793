namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>A note of the tune: start and length in beats, pitch as a MIDI key number.</summary>
internal readonly record struct Note(double Beat, double Beats, int Key)
{
    public double Frequency => 440.0 * Maths.Pow(2, (Key - 69) / 12.0);
}
