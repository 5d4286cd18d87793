namespace Wallmate.Tools.AssetForge.Character;

/// <summary>
/// The generated character Zivra: where each feature sits, in model units (one unit is one atlas pixel,
/// x to the right, y downwards, the hips at y = 200). Side -1 is the screen's left, +1 its right.
/// </summary>
internal static partial class Zivra
{
    public const double FaceX = 0, FaceY = -560;
    public const double HeadPivotX = 0, HeadPivotY = -410;
    public const double BodyPivotX = 0, BodyPivotY = 200;

    /// <summary>
    /// The centre of the round puff sleeve, which is also where the arm turns: the puff turns about its own
    /// centre, so it stays on the shoulder, and the arm's top stays inside it at every angle.
    /// </summary>
    public const double SleeveX = 128, SleeveY = -298, SleeveRadius = 46;

    /// <summary>Where each shoe sits (x mirrored per side) and how tall the legs are down to the ankle.</summary>
    public const double ShoeX = 54, ShoeY = 518, AnkleY = 504;

    /// <summary>The head is projected on a sphere of this radius round the face centre when it turns.</summary>
    public const double HeadRadius = 190;

    public const double EyeHalfWidth = 40;
    public const double HairRootY = -690;

    public static double EyeX(int side) => FaceX + (side * 66);

    public static double EyeY => FaceY + 22;

    public static double MouthX => FaceX;

    public static double MouthY => FaceY + 108;

    /// <summary>The eye's own x: 0 at its centre, positive towards its outer corner.</summary>
    public static double EyeLocal(int side, double x) => (x - EyeX(side)) * side;

    public static double UpperLid(double lx) => -40 + (18 * Sq((lx - 4) / 44));

    public static double LowerLid(double lx) => 34 - (14 * Sq(lx / 44));

    /// <summary>The eye's opening at rest: between the lids, rounded off at the corners.</summary>
    public static double EyeOpening(double lx, double ly) =>
        Math.Max(Math.Max(UpperLid(lx) - ly, ly - LowerLid(lx)), Painting.Sdf.Ellipse(lx, ly, 1, 0, EyeHalfWidth + 1, 46));

    /// <summary>Where both lids meet when the eye is shut: a gentle downward curve.</summary>
    public static double ClosedLid(double lx) => 20 + (7 * (1 - Sq(Math.Clamp(lx / EyeHalfWidth, -1.3, 1.3))));

    /// <summary>The upper lid for an openness from 0 (shut) through 1 (at rest) to 1.2 (wide).</summary>
    public static double UpperLidAt(double lx, double open) =>
        open <= 1 ? ClosedLid(lx) + ((UpperLid(lx) - ClosedLid(lx)) * open) : UpperLid(lx) - ((open - 1) * 30);

    public static double LowerLidAt(double lx, double open) =>
        open <= 1 ? ClosedLid(lx) + 1.5 + ((LowerLid(lx) - ClosedLid(lx) - 1.5) * open) : LowerLid(lx) + ((open - 1) * 8);

    /// <summary>
    /// The mouth as a parametric curve: at <paramref name="s"/> from -1 (one corner) to 1 (the other), the x
    /// and the upper and lower lip y relative to the mouth centre, for an opening and a form (-1 pout, 1 smile).
    /// </summary>
    public static (double X, double Upper, double Lower) MouthCurve(double s, double open, double form)
    {
        double width = 46 * (1 + (0.15 * form)) * (1 - (0.3 * open * (form < 0 ? 1 : 0.4)));
        double corner = -(3 + (7 * form));
        double middle = 1 - (s * s);
        double upper = (corner * s * s) - (open * 5 * middle);
        double lower = (corner * s * s) + ((3 + (open * 30 * (1 - (0.2 * form)))) * Maths.Pow(Math.Max(0, middle), 0.9));
        return (s * width / 2, upper, lower);
    }

    /// <summary>Smooth union of two distances, rounding the seam over about <paramref name="k"/> units.</summary>
    public static double SmoothMin(double a, double b, double k)
    {
        double h = Math.Clamp(0.5 + (0.5 * (b - a) / k), 0, 1);
        return (b * (1 - h)) + (a * h) - (k * h * (1 - h));
    }

    public static double Smooth(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }

    public static double Sq(double v) => v * v;

    private static readonly (double X, double Y)[] Jaw =
    [
        (-148, 0), (148, 0), (120, 82), (62, 140), (0, 168), (-62, 140), (-120, 82),
    ];

    public static double Face(double x, double y)
    {
        double dx = x - FaceX, dy = y - FaceY;
        double upper = Painting.Sdf.Ellipse(dx, dy, 0, -20, 150, 150);
        return SmoothMin(upper, Painting.Sdf.Convex(dx, dy, Jaw), 24);
    }

    public static double HairDome(double x, double y, double grow) => Painting.Sdf.Circle(x, y, 0, -590, 196 + grow);

    /// <summary>A lock of hair hanging from <paramref name="rootY"/>: root x, tip x and y, half width at the root.</summary>
    public static double Lock(double x, double y, double rootX, double rootY, double tipX, double tipY, double width)
    {
        double t = Math.Clamp((y - rootY) / (tipY - rootY), 0, 1);
        double centre = rootX + ((tipX - rootX) * t * t);
        double half = width * Maths.Pow(Math.Max(0, 1 - Maths.Pow(t, 1.8)), 0.6);
        return Math.Max(Math.Abs(x - centre) - half, y - tipY);
    }

    public static readonly (double RootX, double TipX, double TipY, double Width)[] Bangs =
    [
        (-150, -176, -555, 38), (-104, -118, -598, 34), (-58, -54, -614, 32), (-14, -4, -626, 30),
        (30, 42, -608, 32), (76, 92, -596, 34), (122, 146, -572, 38),
    ];

    public static double FrontHair(double x, double y)
    {
        double cap = Math.Max(HairDome(x, y, 0), y - (HairRootY + 14));
        double locks = double.PositiveInfinity;
        foreach (var (rootX, tipX, tipY, width) in Bangs)
        {
            locks = Math.Min(locks, Lock(x, y, rootX, HairRootY, tipX, tipY, width));
        }

        double front = Math.Max(SmoothMin(cap, locks, 8), HairDome(x, y, 4));
        double sides = Math.Min(Lock(x, y, -176, -700, -166, -430, 30), Lock(x, y, 176, -700, 166, -430, 30));
        sides = Math.Max(sides, HairDome(x, y, 4));
        return SmoothMin(front, sides, 10);
    }

    public static double BackHair(double x, double y)
    {
        double t = Math.Clamp((y + 590) / 620, 0, 1);
        double half = 196 + (50 * t) + (7 * t * Maths.Sin((y / 37.0) + (x > 0 ? 1.3 : 0)));
        double bottom = 40 - (44 * Maths.Pow(Math.Abs(Maths.Sin(Math.PI * (x + 8) / 58)), 0.7));
        double fall = Math.Max(Math.Max(Math.Abs(x) - half, y - bottom), -590 - y);
        return SmoothMin(HairDome(x, y, 10), fall, 20);
    }

    private static double TorsoHalfWidth(double y) => y < -120
        ? 112 + ((86 - 112) * Math.Clamp((y + 330) / 210, 0, 1))
        : 86 + (150 * Smooth(0, 1, (y + 120) / 355));

    public static double Hem(double x) => 235 + (6 * Maths.Sin(x / 14));

    public static readonly (double X, double Y)[] NeckHole = [(-36, -345), (36, -345), (0, -262)];

    public static double Body(double x, double y)
    {
        double torso = Math.Max(Math.Max(Math.Abs(x) - TorsoHalfWidth(y), -335 - y), y - Hem(x));
        double shoulders = Painting.Sdf.Ellipse(x, y, 0, -316, 124, 30);
        double body = SmoothMin(torso, shoulders, 14);
        return Math.Max(body, -Painting.Sdf.Convex(x, y, NeckHole));
    }

    public static double TorsoEdge(double y) => TorsoHalfWidth(y);
}
