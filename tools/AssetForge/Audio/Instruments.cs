namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// The tune's voices as functions of time since the note began. Each is a few sine partials under an
/// envelope: soft, band-limited and free of aliasing at any pitch the tune uses.
/// </summary>
internal static class Instruments
{
    private const double Tau = 2 * Math.PI;

    /// <summary>How long after its written end each voice still sounds.</summary>
    public const double PadRelease = 1.4;
    public const double BellRing = 2.4;
    public const double PluckRing = 0.9;
    public const double BassRelease = 0.35;

    /// <summary>A slow, warm chord voice; <paramref name="detune"/> in cents thickens it against its twin.</summary>
    public static Func<double, double> Pad(double frequency, double held, double detune)
    {
        double f = frequency * Maths.Pow(2, detune / 1200);
        return t =>
        {
            double env = SmoothStep(0, 0.7, t) * (1 - SmoothStep(held, held + PadRelease, t));
            double s = 0;
            for (int k = 1; k <= 5; k++)
            {
                s += Maths.Sin(Tau * f * k * t) / Maths.Pow(k, 1.8);
            }

            return s * env * (0.85 + (0.15 * Maths.Sin(Tau * 0.21 * t)));
        };
    }

    /// <summary>A music-box bell: a quick strike, a bright overtone that fades first, a long soft ring.</summary>
    public static Func<double, double> Bell(double frequency) => t =>
    {
        double strike = SmoothStep(0, 0.004, t);
        double body = Maths.Sin(Tau * frequency * t) * Maths.Exp(-t / 0.75);
        double octave = 0.3 * Maths.Sin(Tau * frequency * 2 * t) * Maths.Exp(-t / 0.3);
        double shimmer = 0.08 * Maths.Sin(Tau * frequency * 3.0 * t) * Maths.Exp(-t / 0.12);
        return strike * (body + octave + shimmer) * (1 - SmoothStep(BellRing - 0.3, BellRing, t));
    };

    public static Func<double, double> Pluck(double frequency) => t =>
    {
        double env = SmoothStep(0, 0.006, t) * Maths.Exp(-t / 0.22) * (1 - SmoothStep(PluckRing - 0.2, PluckRing, t));
        return env * (Maths.Sin(Tau * frequency * t) + (0.25 * Maths.Sin(Tau * frequency * 2 * t)));
    };

    public static Func<double, double> Bass(double frequency, double held) => t =>
    {
        double env = SmoothStep(0, 0.03, t) * (1 - SmoothStep(held, held + BassRelease, t)) * (0.75 + (0.25 * Maths.Exp(-t / 0.4)));
        return env * (Maths.Sin(Tau * frequency * t) + (0.3 * Maths.Sin(Tau * frequency * 2 * t)));
    };

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
