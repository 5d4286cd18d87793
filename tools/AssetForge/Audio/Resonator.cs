namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>A two-pole band-pass filter around one frequency, a gain of one at its centre.</summary>
internal sealed class Resonator
{
    private readonly double a1;
    private readonly double a2;
    private readonly double gain;
    private double y1;
    private double y2;

    public Resonator(double centre, double bandwidth, int sampleRate)
    {
        double r = Maths.Exp(-Math.PI * bandwidth / sampleRate);
        a1 = 2 * r * Maths.Cos(2 * Math.PI * centre / sampleRate);
        a2 = -r * r;
        gain = 1 - r;
    }

    public double Next(double x)
    {
        double y = (gain * x) + (a1 * y1) + (a2 * y2);
        y2 = y1;
        y1 = y;
        return y;
    }
}
