namespace Wallmate.Tools.AssetForge;

/// <summary>
/// Sine, cosine, exponential, logarithm and power from additions, multiplications and divisions only. The
/// runtime's versions call the platform's maths library, whose last bits differ between systems; these
/// give the same doubles everywhere, so the generated files are byte-identical on any machine.
/// </summary>
internal static class Maths
{
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double Ln2High = 0.6931471803691238;
    private const double Ln2Low = 1.9082149292705877e-10;
    private const double Ln2 = Ln2High + Ln2Low;

    public static double Sin(double x) => Quadrant(x, 0);

    public static double Cos(double x) => Quadrant(x, 1);

    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        double k = Math.Round(x / Ln2);
        double r = x - (k * Ln2High) - (k * Ln2Low);
        double term = 1, sum = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>The natural logarithm of a positive number.</summary>
    public static double Log(double x)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(x);
        long bits = BitConverter.DoubleToInt64Bits(x);
        int exponent = (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951)
        {
            m /= 2;
            exponent++;
        }

        double s = (m - 1) / (m + 1), s2 = s * s, power = s, sum = 0;
        for (int n = 1; n <= 25; n += 2)
        {
            sum += power / n;
            power *= s2;
        }

        return (exponent * Ln2High) + ((exponent * Ln2Low) + (2 * sum));
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, for <paramref name="x"/> of zero or more.</summary>
    public static double Pow(double x, double y) => x == 0 && y > 0 ? 0 : Exp(y * Log(x));

    /// <summary>A bell curve, 1 at zero: e to the minus <paramref name="x"/> squared.</summary>
    public static double Bump(double x) => Exp(-x * x);

    private static double Quadrant(double x, int shift)
    {
        double k = Math.Round(x / (HalfPiHigh + HalfPiLow));
        double r = x - (k * HalfPiHigh) - (k * HalfPiLow);
        int quadrant = (int)(((long)k + shift) & 3);
        return quadrant switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    // Taylor series on |r| <= pi/4, summed smallest term first.
    private static double SinKernel(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6227020800;
        p = (p * -r2) + (1.0 / 39916800);
        p = (p * -r2) + (1.0 / 362880);
        p = (p * -r2) + (1.0 / 5040);
        p = (p * -r2) + (1.0 / 120);
        p = (p * -r2) + (1.0 / 6);
        return r - (r * r2 * p);
    }

    private static double CosKernel(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 87178291200;
        p = (p * -r2) + (1.0 / 479001600);
        p = (p * -r2) + (1.0 / 3628800);
        p = (p * -r2) + (1.0 / 40320);
        p = (p * -r2) + (1.0 / 720);
        p = (p * -r2) + (1.0 / 24);
        return 1 - (r2 * (0.5 - (r2 * p)));
    }
}
