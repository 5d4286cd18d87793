using System.Globalization;

namespace Wallmate.Tools.AssetForge.Painting;

/// <summary>A colour with channels from 0 to 1, for mixing without rounding on every layer.</summary>
internal readonly record struct Rgb(double R, double G, double B)
{
    /// <summary>From "#rrggbb".</summary>
    public static Rgb Hex(string hex)
    {
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgb(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }

    public static Rgb Lerp(Rgb a, Rgb b, double t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    public static Rgb operator *(Rgb c, double k) => new(c.R * k, c.G * k, c.B * k);

    public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);

    /// <summary>A colour along evenly spaced stops, <paramref name="t"/> from 0 to 1, eased between stops.</summary>
    public static Rgb Gradient(double t, params Rgb[] stops)
    {
        t = Math.Clamp(t, 0, 1) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        double f = t - i;
        return Lerp(stops[i], stops[i + 1], f * f * (3 - (2 * f)));
    }
}
