namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// The resonances of a small, bright voice for one vowel: four formant frequencies with their bandwidths,
/// in hertz. Values sit above adult averages so the voice reads as young and light.
/// </summary>
internal readonly record struct Vowel(double F1, double F2, double F3, double F4, double B1, double B2, double B3, double B4)
{
    public static readonly Vowel A = new(950, 1500, 3050, 4200, 90, 110, 170, 250);
    public static readonly Vowel I = new(390, 2850, 3600, 4500, 60, 120, 180, 250);
    public static readonly Vowel U = new(430, 1100, 2750, 4100, 70, 100, 160, 250);
    public static readonly Vowel E = new(620, 2350, 3150, 4300, 80, 110, 170, 250);
    public static readonly Vowel O = new(580, 950, 2900, 4100, 80, 100, 160, 250);

    /// <summary>The closed mouth of an m or n: low, dull and damped.</summary>
    public static readonly Vowel Nasal = new(300, 1700, 2700, 4000, 120, 250, 300, 350);

    public static readonly Vowel[] Open = [A, I, U, E, O];

    /// <summary>Gain at <paramref name="f"/> of the four resonators in cascade, one at zero frequency.</summary>
    public double Response(double f)
    {
        double f2 = f * f;
        return Resonance(F1, B1, f2, f) * Resonance(F2, B2, f2, f) * Resonance(F3, B3, f2, f) * Resonance(F4, B4, f2, f);
    }

    public Vowel Toward(Vowel target, double amount) => new(
        Lerp(F1, target.F1, amount), Lerp(F2, target.F2, amount), Lerp(F3, target.F3, amount), Lerp(F4, target.F4, amount),
        Lerp(B1, target.B1, amount), Lerp(B2, target.B2, amount), Lerp(B3, target.B3, amount), Lerp(B4, target.B4, amount));

    private static double Resonance(double centre, double bandwidth, double f2, double f)
    {
        double c2 = centre * centre;
        double d = c2 - f2;
        return c2 / Math.Sqrt((d * d) + (bandwidth * bandwidth * f2));
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
