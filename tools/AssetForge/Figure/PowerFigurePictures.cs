using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Figure;

/// <summary>
/// The parts of the charging figure, a round-cornered battery with a face: each part is its own picture so
/// the animation can move, scale and swap it. Sizes are in texture pixels, <see cref="PixelsPerUnit"/> to a
/// world unit; the layout that puts the parts together is in <see cref="PowerFigureRig"/>.
/// </summary>
internal static class PowerFigurePictures
{
    public const int PixelsPerUnit = 100;

    public const string Body = "Power_cd_body";
    public const string Cap = "Power_cd_cap";
    public const string Level = "Power_cd_level";
    public const string Bolt = "Power_cd_bolt";
    public const string BoltGlow = "Power_cd_bolt_glow";
    public const string Eyes = "Power_cd_eyes";
    public const string EyesHappy = "Power_cd_eyes_happy";

    public const int BodyWidth = 260;
    public const int BodyHeight = 380;

    /// <summary>The window the level bar shows through, in body pixels from the top left.</summary>
    public const double WindowCentreY = 258;
    public const double WindowHalfWidth = 84;
    public const double WindowHalfHeight = 92;

    /// <summary>Where the eyes sit, in body pixels from the top.</summary>
    public const double EyesY = 92;

    public const int LevelWidth = 148;
    public const int LevelHeight = 164;

    public const int CapHeight = 56;

    /// <summary>Every part, in the order they are written.</summary>
    public static IReadOnlyList<string> Names { get; } = [Body, Cap, Level, Bolt, BoltGlow, Eyes, EyesHappy];

    private static readonly Rgb Outline = Rgb.Hex("#2c5558");

    public static Image Paint(string name) => name switch
    {
        Body => PaintBody(),
        Cap => PaintCap(),
        Level => PaintLevel(),
        Bolt => PaintBolt(glow: false),
        BoltGlow => PaintBolt(glow: true),
        Eyes => PaintEyes(happy: false),
        EyesHappy => PaintEyes(happy: true),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a part of the charging figure"),
    };

    private static Image PaintBody()
    {
        var c = new SpriteCanvas(BodyWidth, BodyHeight);
        const double cx = BodyWidth / 2.0, cy = BodyHeight / 2.0;
        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, cy, 124, 184, 56), Outline);
        Rgb top = Rgb.Hex("#d4f7e6"), bottom = Rgb.Hex("#93dcc3");
        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, cy, 116, 176, 50), (_, y) => Rgb.Gradient(y / BodyHeight, top, bottom));

        // A soft shine down the left side makes the body read as round rather than flat.
        c.Fill((x, y) => Sdf.RoundBox(x, y, 42, 150, 10, 92, 10), Rgb.Hex("#ffffff"), 0.45);
        c.Fill((x, y) => Sdf.Circle(x, y, 42, 268, 9), Rgb.Hex("#ffffff"), 0.45);

        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, WindowCentreY, WindowHalfWidth + 6, WindowHalfHeight + 6, 28), Outline);
        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, WindowCentreY, WindowHalfWidth, WindowHalfHeight, 22), Rgb.Hex("#35545c"));
        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, WindowCentreY - WindowHalfHeight + 10, WindowHalfWidth - 14, 3, 3), Rgb.Hex("#ffffff"), 0.18);

        Rgb blush = Rgb.Hex("#ff9aa8");
        c.Fill((x, y) => Sdf.Ellipse(x, y, 62, EyesY + 30, 20, 11), blush, 0.6);
        c.Fill((x, y) => Sdf.Ellipse(x, y, BodyWidth - 62, EyesY + 30, 20, 11), blush, 0.6);

        // A small smile: the lower half of a ring.
        c.Fill((x, y) => y < EyesY + 26 ? 10 : Math.Abs(Sdf.Circle(x, y, cx, EyesY + 22, 14)) - 3.5, Outline);
        return c.ToImage();
    }

    private static Image PaintCap()
    {
        var c = new SpriteCanvas(120, CapHeight);
        c.Fill((x, y) => Sdf.RoundBox(x, y, 60, 34, 52, 30, 16), Outline);
        c.Fill((x, y) => Sdf.RoundBox(x, y, 60, 36, 45, 26, 12), (_, y) => Rgb.Gradient(y / CapHeight, Rgb.Hex("#e3eef0"), Rgb.Hex("#9db7bd")));
        c.Fill((x, y) => Sdf.RoundBox(x, y, 44, 20, 18, 3.5, 3.5), Rgb.Hex("#ffffff"), 0.7);
        return c.ToImage();
    }

    private static Image PaintLevel()
    {
        var c = new SpriteCanvas(LevelWidth, LevelHeight);
        const double cx = LevelWidth / 2.0, cy = LevelHeight / 2.0;
        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, cy, (LevelWidth / 2.0) - 1, (LevelHeight / 2.0) - 1, 14),
            (_, y) => Rgb.Gradient(y / LevelHeight, Rgb.Hex("#9cf29a"), Rgb.Hex("#49c56f")));
        c.Fill((x, y) => Sdf.RoundBox(x, y, cx, 12, (LevelWidth / 2.0) - 16, 4, 4), Rgb.Hex("#ffffff"), 0.45);
        return c.ToImage();
    }

    private static Image PaintBolt(bool glow)
    {
        // Room around the bolt for its glow, which fades out before the edge so no border shows.
        const double GlowReach = 20, Ox = 9, Oy = 14;
        var c = new SpriteCanvas(150, 204);

        // Two convex pieces, points clockwise on the screen, overlapping where the bolt bends.
        (double X, double Y)[] upper = [(78 + Ox, 12 + Oy), (100 + Ox, 12 + Oy), (72 + Ox, 82 + Oy), (40 + Ox, 98 + Oy)];
        (double X, double Y)[] lower = [(60 + Ox, 78 + Oy), (96 + Ox, 78 + Oy), (38 + Ox, 168 + Oy), (50 + Ox, 110 + Oy)];
        double Shape(double x, double y) => Math.Min(Sdf.Convex(x, y, upper), Sdf.Convex(x, y, lower));

        if (glow)
        {
            double floor = Maths.Exp(-GlowReach / 9);
            c.Paint((x, y) => (Rgb.Hex("#fff1a0"), 0.75 * Math.Max(0, Maths.Exp(-Math.Max(Shape(x, y), 0) / 9) - floor) / (1 - floor)));
        }

        c.Fill((x, y) => Shape(x, y) - 5, Rgb.Hex("#7a5200"));
        c.Fill(Shape, glow ? Rgb.Hex("#fff7c2") : Rgb.Hex("#ffd23f"));
        c.Fill((x, y) => Sdf.Segment(x, y, 86 + Ox, 20 + Oy, 70 + Ox, 56 + Oy, 2.5), Rgb.Hex("#ffffff"), glow ? 0.9 : 0.6);
        return c.ToImage();
    }

    private static Image PaintEyes(bool happy)
    {
        var c = new SpriteCanvas(150, 56);
        Rgb ink = Rgb.Hex("#22333a");
        foreach (double ex in new[] { 38.0, 112.0 })
        {
            if (happy)
            {
                // Closed, smiling eyes: the upper half of a ring.
                c.Fill((x, y) => y > 34 ? Math.Max(y - 34, Math.Abs(Sdf.Circle(x, y, ex, 34, 15)) - 4) : Math.Abs(Sdf.Circle(x, y, ex, 34, 15)) - 4, ink);
            }
            else
            {
                c.Fill((x, y) => Sdf.Ellipse(x, y, ex, 28, 14, 18), ink);
                c.Fill((x, y) => Sdf.Circle(x, y, ex + 5, 20, 5), Rgb.Hex("#ffffff"));
                c.Fill((x, y) => Sdf.Circle(x, y, ex - 5, 36, 2.5), Rgb.Hex("#ffffff"), 0.8);
            }
        }

        return c.ToImage();
    }
}
