/*
 * Paints each part of the character on its own layer, from formulas instead of image files. A
 * public method picks bounds in character coordinates, y growing downwards, opens a layer and
 * fills a silhouette, often through Shape; shadows, highlights and ornaments follow, so the order
 * of calls decides what covers what. Silhouettes are distance functions, negative inside, and
 * their depth also drives edge lines and soft shading. Positions hang on shared constants such as
 * FaceY, EyeY and ShoeX, which keeps separately painted parts aligned. PaintBow draws on a layer
 * it is given, for the hair and the dress alike.
 */
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Character;

/// <summary>The painted parts: soft cel shading with a thin darker line inside each edge, light from the upper left.</summary>
internal static partial class Zivra
{
    private static readonly Rgb Skin = Rgb.Hex("#fff1e8"), SkinShade = Rgb.Hex("#f7cfc2"), SkinLine = Rgb.Hex("#c8877c");
    private static readonly Rgb HairTop = Rgb.Hex("#d4c4f4"), HairBase = Rgb.Hex("#b49ce6"), HairShade = Rgb.Hex("#8f76cf");
    /// <summary>
    /// HairLine also colours the eyebrows, so a change here reaches PaintBrow.
    /// </summary>
    private static readonly Rgb HairDeep = Rgb.Hex("#6f58ac"), HairLight = Rgb.Hex("#f6f0ff"), HairLine = Rgb.Hex("#5b4790");
    private static readonly Rgb Dress = Rgb.Hex("#93b9f0"), DressShade = Rgb.Hex("#6e90d6"), DressLight = Rgb.Hex("#c6dcfb"), DressLine = Rgb.Hex("#4a63a8");
    /// <summary>
    /// Collar serves well beyond the collar: sleeve cuffs, sock tops, the white of the eye and the
    /// glints in the iris use it too.
    /// </summary>
    private static readonly Rgb Collar = Rgb.Hex("#ffffff"), CollarShade = Rgb.Hex("#dde3f4"), Stripe = Rgb.Hex("#5d7fc8");
    private static readonly Rgb Ribbon = Rgb.Hex("#ff8fae"), RibbonShade = Rgb.Hex("#e0628a"), Lash = Rgb.Hex("#3b2338");
    private static readonly Rgb Sock = Rgb.Hex("#414b7a"), Blush = Rgb.Hex("#ff9fae");
    private static readonly Rgb ShoeColor = Rgb.Hex("#7a3d52"), ShoeShade = Rgb.Hex("#552638"), ShoeShine = Rgb.Hex("#d9a0b4"), ShoeLine = Rgb.Hex("#3a1626");

    /// <summary>
    /// Sizes round up to whole pixels while the origin stays exact, so one pixel equals one unit:
    /// bounds of -214 to 214 give 428 columns.
    /// </summary>
    private static LayerCanvas Layer(double x0, double y0, double x1, double y1) =>
        new((int)Math.Ceiling(x1 - x0), (int)Math.Ceiling(y1 - y0), x0, y0);

    /// <summary>Fills a shape with a colour that may vary with place and depth inside, edged by a thin line.</summary>
    private static void Shape(LayerCanvas c, Func<double, double, double> sdf, Func<double, double, double, Rgb> color, Rgb line, double lineWidth, double opacity = 1)
    {
        // Only the layer's own rectangle is visited, so a silhouette that outgrows the bounds
        // given to Layer is cut off at them.
        c.Paint(c.OriginX, c.OriginY, c.OriginX + c.Width, c.OriginY + c.Height, (x, y) =>
        {
            double d = sdf(x, y);
            double a = Canvas.Coverage(d, 1.2);
            if (a <= 0)
            {
                return (line, 0);
            }

            // The line lies inside the silhouette and blends over 1.2 units: at a width of 1.8,
            // depths beyond 2.4 show pure fill and depths under 1.2 pure line.
            double edge = Math.Clamp(((d + lineWidth) / 1.2) + 0.5, 0, 1);
            return (Rgb.Lerp(color(x, y, d), line, edge), a * opacity);
        });
    }

    public static LayerCanvas PaintBackHair()
    {
        LayerCanvas c = Layer(-262, -810, 262, 58);
        Shape(c, BackHair, (x, y, d) =>
        {
            // Runs from 0 at y -790 to 1 at y 30 and steers the base colour, the strength of the
            // strands and the spread of the flow lines.
            double t = Math.Clamp((y + 790) / 820, 0, 1);
            Rgb baseColor = Rgb.Gradient(t, HairBase, HairShade, HairShade);
            double inner = Maths.Bump(x / 150) * Smooth(-640, -520, y) * 0.75;
            double strand = 0.5 + (0.5 * Maths.Sin((x / 9.0) + (3 * Maths.Sin(y / 90.0))));
            Rgb col = Rgb.Lerp(baseColor, HairDeep, inner);
            // Cubing the wave narrows its peaks, so dark strands stay thin, and the factor t lets
            // them grow stronger towards the tips.
            col = Rgb.Lerp(col, HairDeep, 0.22 * strand * strand * strand * t);
            // Scaling x down with t makes the strand lines fan out: they are 31 apart at the top,
            // but at t = 1 flow is 0.75 x and they stand about 41 apart.
            double flow = (x * (1 - (0.25 * t))) + (6 * Maths.Sin(y / 70.0));
            // Subtracting the nearest multiple of 31 gives the distance to the closest line, so a
            // flow of 40 is 9 away. The line is solid within 0.3 and gone at 1.3.
            double line = Math.Clamp(1.3 - Math.Abs(flow - (31 * Math.Round(flow / 31))), 0, 1) * Smooth(-560, -420, y);
            col = Rgb.Lerp(col, HairLine, 0.3 * line);
            col = Rgb.Lerp(col, HairTop, 0.25 * Maths.Bump((x + 150 - (40 * t)) / 18) * Smooth(-560, -300, y) * Smooth(60, -100, y));
            return Rgb.Lerp(col, HairShade, Smooth(-14, 0, d) * 0.5);
        }, HairLine, 1.8);
        return c;
    }

    public static LayerCanvas PaintFrontHair()
    {
        // The order matters here: the mass of hair first, then ring and strand lines, the stray
        // strand, the partings, and the bow last so that nothing crosses it.
        LayerCanvas c = Layer(-214, -846, 214, -420);
        Shape(c, FrontHair, (x, y, d) =>
        {
            double t = Math.Clamp((y + 790) / 250, 0, 1);
            Rgb col = Rgb.Gradient(t, HairTop, HairBase, HairShade);
            double strand = 0.5 + (0.5 * Maths.Sin((x / 7.0) + (2 * Maths.Sin(y / 40.0))));
            col = Rgb.Lerp(col, HairShade, 0.25 * strand * strand * Smooth(-720, -600, y));
            return Rgb.Lerp(col, HairShade, Smooth(-10, 0, d) * 0.55);
        }, HairLine, 1.8);

        // The ring of light across the crown, broken into strands.
        c.Tint(-200, -760, 200, -660, (x, y) =>
        {
            double ring = -714 + (14 * Sq(x / 150));
            // The band fades out between 110 and 170 to either side, before it reaches the edge of
            // the hair.
            double band = Maths.Bump((y - ring) / 7) * Smooth(170, 110, Math.Abs(x));
            double gaps = 0.5 + (0.5 * Maths.Sin((x / 9.0) + 1));
            return (HairLight, 0.8 * band * gaps * gaps);
        });

        // A thin darker strand line down the middle of each lock.
        foreach (var (rootX, tipX, tipY, _) in Bangs)
        {
            c.Tint(Math.Min(rootX, tipX) - 20, HairRootY, Math.Max(rootX, tipX) + 20, tipY, (x, y) =>
            {
                // Runs from 0 at the root to 1 at the tip, which needs a tipY below HairRootY, as
                // the difference is the divisor.
                double t = Math.Clamp((y - HairRootY) / (tipY - HairRootY), 0, 1);
                // Squaring t bends the line like a hanging lock: halfway down, it has covered only
                // a quarter of the sideways way. With a root at 0 and a tip at 40 that is 10, plus
                // the offset of 3.
                double centre = rootX + ((tipX - rootX) * t * t) + 3;
                double line = Math.Clamp(1.6 - Math.Abs(x - centre), 0, 1) * Smooth(0.15, 0.4, t) * Smooth(0.95, 0.7, t);
                return (HairDeep, 0.45 * line);
            });
        }

        // A stray strand standing up from the crown.
        double Ahoge(double x, double y)
        {
            double d = double.PositiveInfinity;
            for (int i = 0; i < 12; i++)
            {
                (double ax, double ay) = AhogePoint(i / 12.0);
                (double bx, double by) = AhogePoint((i + 1) / 12.0);
                // The curve is approximated by 12 straight pieces whose radius shrinks from 4.5 to
                // about 0.7, and the smallest distance joins them into one shape.
                d = Math.Min(d, Sdf.Segment(x, y, ax, ay, bx, by, 4.5 * (1 - (i / 13.0))));
            }

            return d;
        }

        Shape(c, Ahoge, (x, y, d) => Rgb.Lerp(HairTop, HairBase, Smooth(-800, -760, y)), HairLine, 1.6);

        // Where one lock lies over the next, a soft dark parting keeps them apart.
        c.Tint(-214, HairRootY, 214, -420, (x, y) =>
        {
            double parting = 0;
            foreach (var (rootX, tipX, tipY, width) in Bangs)
            {
                double d = Lock(x, y, rootX, HairRootY, tipX, tipY, width);
                double depth = Smooth(HairRootY + 10, HairRootY + 50, y);
                // The line is centred one unit inside the lock's edge. Taking the maximum over the
                // locks, not the sum, keeps crossings from turning darker than a single parting.
                parting = Math.Max(parting, Math.Clamp(1.4 - Math.Abs(d + 1), 0, 1) * depth);
            }

            return (HairLine, 0.55 * parting);
        });

        PaintBow(c, 132, -668, 0.9, -0.35);
        return c;
    }

    /// <summary>
    /// A cubic that starts on the crown at (6, -774) and ends at (24, -810). It climbs all the way,
    /// but x peaks near 26 before the end, which curls the tip back a little.
    /// </summary>
    private static (double X, double Y) AhogePoint(double t) => (6 + (30 * t) + (18 * t * t) - (30 * t * t * t), -774 - (62 * t) + (26 * t * t));

    /// <summary>A ribbon bow: two rounded wings, two tails and a knot.</summary>
    private static void PaintBow(LayerCanvas c, double cx, double cy, double size, double tilt)
    {
        double co = Maths.Cos(tilt), si = Maths.Sin(tilt);
        // The point is turned back by the tilt and divided by size, so the wing's corners can stay
        // in plain bow units; multiplying the result by size turns it back into a true distance.
        // Subtracting 5 units rounds the corners. Mirroring would reverse the winding, so the
        // right wing lists its corners in another order to run the same way round as the left.
        double Wing(double x, double y, int side)
        {
            double dx = x - cx, dy = y - cy;
            double u = ((dx * co) + (dy * si)) / size, v = ((-dx * si) + (dy * co)) / size;
            (double X, double Y)[] wing = side < 0 ? [(-4, 4), (-34, 16), (-30, -18), (-4, -3)] : [(30, -18), (34, 16), (4, 4), (4, -3)];
            return Sdf.Convex(u, v, wing) * size - (5 * size);
        }

        double Tail(double x, double y)
        {
            double dx = x - cx, dy = y - cy;
            double u = ((dx * co) + (dy * si)) / size, v = ((-dx * si) + (dy * co)) / size;
            return Math.Min(Sdf.Segment(u, v, -2, 4, -14, 34, 4.5), Sdf.Segment(u, v, 2, 4, 16, 32, 4.5)) * size;
        }

        // The farthest wing corner reaches about 42.6 units from the centre, rounding included, so
        // a box of 50 holds the bow at any tilt.
        double r = 50 * size;
        double x0 = cx - r, y0 = cy - r, x1 = cx + r, y1 = cy + r;
        // Tails come first, then the wings, then the knot, so each layer hides the joints of the
        // one below.
        c.Paint(x0, y0, x1, y1, (x, y) => (RibbonShade, Canvas.Coverage(Tail(x, y), 1.2)));
        foreach (int side in new[] { -1, 1 })
        {
            c.Paint(x0, y0, x1, y1, (x, y) =>
            {
                double d = Wing(x, y, side);
                double edge = Math.Clamp(((d + 1.8) / 1.2) + 0.5, 0, 1);
                double fold = Smooth(-14, 0, d) * 0.4;
                return (Rgb.Lerp(Rgb.Lerp(Ribbon, RibbonShade, fold), Rgb.Hex("#b8466c"), edge), Canvas.Coverage(d, 1.2));
            });
        }

        // The dark disc is 1.5 units larger than the ribbon-coloured one above it, and the rim
        // left showing is the knot's outline.
        c.Fill(x0, y0, x1, y1, (x, y) => Sdf.Circle(x, y, cx, cy, 8 * size), Rgb.Hex("#b8466c"));
        c.Fill(x0, y0, x1, y1, (x, y) => Sdf.Circle(x, y, cx, cy, 6.5 * size), Ribbon);
        c.Fill(x0, y0, x1, y1, (x, y) => Sdf.Circle(x, y, cx - (2 * size), cy - (2 * size), 2.2 * size), Rgb.Hex("#ffe1ea"), 0.9);
    }

    public static LayerCanvas PaintFace()
    {
        LayerCanvas c = Layer(FaceX - 162, FaceY - 184, FaceX + 162, FaceY + 182);
        Shape(c, Face, (x, y, d) =>
        {
            // Edge shading is tied to height as well: it grows from above the middle of the face
            // towards the chin, so the upper rim stays clear.
            Rgb col = Rgb.Lerp(Skin, SkinShade, Smooth(-16, 0, d) * 0.45 * Smooth(FaceY - 40, FaceY + 120, y));
            // The fringe's shadow across the forehead.
            double shadow = Smooth(FaceY - 40, FaceY - 90, y + (10 * Maths.Sin(x / 23.0)));
            // The sine shifts the shadow's lower border by up to 10 units, giving it a wavy edge
            // like the tips of the fringe.
            return Rgb.Lerp(col, SkinShade, 0.75 * shadow);
        }, SkinLine, 1.5);

        foreach (int side in new[] { -1, 1 })
        {
            double bx = FaceX + (side * 90), by = FaceY + 64;
            // The argument is 1 on the ellipse's edge and reaches 0 at a depth of 14, so the cheek
            // colour is centred in the ellipse without a visible rim.
            c.Tint(bx - 50, by - 30, bx + 50, by + 30, (x, y) => (Blush, 0.5 * Maths.Bump(Math.Max(0, (Sdf.Ellipse(x, y, bx, by, 28, 13) / 14) + 1))));
        }

        c.Tint(FaceX - 6, FaceY + 56, FaceX + 6, FaceY + 78, (x, y) => (SkinLine, 0.55 * Canvas.Coverage(Sdf.Segment(x, y, FaceX + 2, FaceY + 64, FaceX, FaceY + 72, 1.1), 1.2)));
        return c;
    }

    /// <summary>Stronger blush with little hatch marks, a part of its own that is hidden until a clip shows it.</summary>
    public static LayerCanvas PaintBlushMarks()
    {
        LayerCanvas c = Layer(FaceX - 130, FaceY + 36, FaceX + 130, FaceY + 92);
        foreach (int side in new[] { -1, 1 })
        {
            double bx = FaceX + (side * 88), by = FaceY + 64;
            c.Paint(bx - 44, by - 26, bx + 44, by + 26, (x, y) => (Rgb.Hex("#ff8c9f"), 0.6 * Maths.Bump(Math.Max(0, (Sdf.Ellipse(x, y, bx, by, 34, 15) / 15) + 1))));
            for (int k = -1; k <= 1; k++)
            {
                // Three strokes per cheek, 14 apart, with the same slant on both sides; they are
                // not mirrored.
                double hx = bx + (k * 14);
                c.Fill(hx - 10, by - 12, hx + 10, by + 12, (x, y) => Sdf.Segment(x, y, hx + 5, by - 7, hx - 4, by + 6, 1.3), Rgb.Hex("#f0647f"), 0.8);
            }
        }

        return c;
    }

    public static LayerCanvas PaintNeck()
    {
        LayerCanvas c = Layer(-44, -445, 44, -244);
        // The box runs from y -438 to -246. The shadow under the chin and the edge shading are
        // combined with Max, so where they meet the stronger one wins instead of both adding up.
        Shape(c, (x, y) => Sdf.RoundBox(x, y, 0, -342, 35, 96, 14), (x, y, d) =>
            Rgb.Lerp(Skin, SkinShade, Math.Max(Smooth(-380, -420, y) * 0.9, Smooth(-10, 0, d) * 0.4)), SkinLine, 1.2);
        return c;
    }

    public static LayerCanvas PaintBody()
    {
        LayerCanvas c = Layer(-250, -352, 250, 250);
        Shape(c, Body, (x, y, d) =>
        {
            double half = TorsoEdge(y);
            // The cube keeps the shade near the sides: halfway out it is 0.125, or 0.075 after the
            // factor 0.6, and only the edge gets the full 0.6.
            double side = Maths.Pow(Math.Min(1, Math.Abs(x) / half), 3);
            Rgb col = Rgb.Lerp(Dress, DressShade, 0.6 * side);
            col = Rgb.Lerp(col, DressLight, 0.35 * Maths.Bump((x + (half * 0.35)) / (half * 0.25)) * Smooth(-340, -200, y) * Smooth(-100, -200, y));
            if (y > -110)
            {
                // Measuring x as a share of the skirt's half width makes the pleats spread with
                // the skirt. Five waves fit across, with the darkest folds at 0, 0.4 and 0.8 of
                // the half width on each side.
                double u = x / half;
                double pleat = 0.5 + (0.5 * Maths.Cos(u * Math.PI * 5));
                col = Rgb.Lerp(col, DressShade, 0.35 * pleat * Smooth(-110, 60, y));
            }

            // Solid from y -129 to -109 with 3 units of blending above and below. It is applied
            // last, so it covers the pleats that start under it.
            double belt = Smooth(-132, -129, y) * Smooth(-106, -109, y);
            return Rgb.Lerp(col, Rgb.Hex("#5b73b8"), belt);
        }, DressLine, 1.8);

        // The sailor collar: a band over the shoulders with a V down the front and a stripe near its edge.
        double CollarShape(double x, double y)
        {
            double band = Math.Max(y + 298 - (Sq(x / 120) * 8), Math.Abs(x) - 132);
            double v = Sdf.Convex(x, y, [(-70, -345), (70, -345), (0, -226)]);
            // Min joins the shoulder band and the V; each Max cuts. The collar is held half a unit
            // inside the body's outline and ends at y -345, so it never spills over the dress.
            return Math.Max(Math.Max(Math.Min(band, v), Body(x, y) + 0.5), -345 - y);
        }

        c.Tint(-140, -350, 140, -200, (x, y) => (DressShade, 0.5 * Smooth(8, 0, CollarShape(x, y)) * Smooth(-8, 0, -CollarShape(x, y) + 8)));
        Shape(c, CollarShape, (x, y, d) =>
        {
            Rgb col = Rgb.Lerp(Collar, CollarShade, Smooth(-10, 0, d) * 0.7);
            // A line centred 7 units inside the collar's edge, solid for 1.2 to each side; as it
            // follows the distance, it runs parallel to band and V alike.
            double stripe = Math.Clamp(2.2 - Math.Abs(d + 7), 0, 1);
            return Rgb.Lerp(col, Stripe, stripe);
        }, DressLine, 1.4);
        // Comes after the collar so that the knot, at y -238, sits over the tip of the V at -226.
        PaintBow(c, 0, -238, 1.2, 0);

        // A white frill peeking under the hem, drawn behind what is already there.
        c.Tint(-250, 180, 250, 250, (x, y) =>
        {
            double hem = Hem(x);
            return (CollarShade, 0.35 * Smooth(hem - 22, hem - 4, y));
        });
        c.Tint(-250, 180, 250, 250, (x, y) =>
        {
            double hem = Hem(x);
            // The line is centred 11 units above the hem and follows its curve, since y is
            // measured from Hem(x).
            return (Collar, Math.Clamp(2.5 - Math.Abs(y - hem + 11), 0, 1) * 0.9);
        });
        return c;
    }

    public static LayerCanvas PaintArm(int side)
    {
        LayerCanvas c = side < 0 ? Layer(-182, -350, -74, 26) : Layer(74, -350, 182, 26);
        // The sign mirrors the x positions, so both arms share one set of numbers; side must be -1
        // or 1.
        double sx = side;
        double ArmSdf(double x, double y)
        {
            double t = Math.Clamp((y + 280) / 250, 0, 1);
            // The radius tapers from 25 at the shoulder to 18 near the wrist, and SmoothMin below
            // melts the hand into it without a crease.
            double arm = Sdf.Segment(x, y, sx * 136, -280, sx * 149, -36, 25 - (7 * t));
            double hand = Sdf.TurnedEllipse(x, y, sx * 151, -6, 21, 31, -sx * 0.12);
            return SmoothMin(arm, hand, 8);
        }

        Shape(c, ArmSdf, (x, y, d) => Rgb.Lerp(Skin, SkinShade, Math.Max(Smooth(-8, 0, d) * 0.5, Smooth(-250, -285, y) * 0.7)), SkinLine, 1.4);
        c.Tint(sx * 151 - 20, -30, sx * 151 + 20, 20, (x, y) => (SkinLine, 0.5 * Math.Clamp(1.4 - Math.Abs(Sdf.Segment(x, y, sx * 146, -8, sx * 150, 8, 0)), 0, 1)));
        // Painted after the arm, the round sleeve hides its upper end; the skin just below has
        // already been darkened as the sleeve's shadow.
        double Sleeve(double x, double y) => Sdf.Ellipse(x, y, sx * SleeveX, SleeveY, SleeveRadius, SleeveRadius);
        Shape(c, Sleeve, (x, y, d) =>
        {
            Rgb col = Rgb.Lerp(Dress, DressShade, Smooth(-14, 0, d) * 0.6);
            double cuff = Smooth(-270, -266, y);
            return Rgb.Lerp(col, Collar, cuff);
        }, DressLine, 1.6);
        c.Tint((sx * SleeveX) - 50, -275, (sx * SleeveX) + 50, -250, (x, y) => (Stripe, Math.Clamp(1.6 - Math.Abs(y + 262), 0, 1)));
        return c;
    }

    public static LayerCanvas PaintLegs()
    {
        LayerCanvas c = Layer(-112, 150, 112, 548);
        double Leg(double x, double y, double side)
        {
            double t = Math.Clamp((y - 160) / 340, 0, 1);
            // The half width narrows from 42 to 29 and is done at t = 0.75, around y 415, so the
            // lower leg keeps an even width down to the ankle.
            double half = 42 - (13 * Smooth(0, 0.75, t));
            return Sdf.RoundBox(x, y, side * (48 + (4 * t)), (150 + AnkleY) / 2, half, (AnkleY - 150) / 2, 24);
        }

        double Legs(double x, double y) => Math.Min(Leg(x, y, -1), Leg(x, y, 1));
        Shape(c, Legs, (x, y, d) =>
        {
            // Three shadows compete through Max: the edge, the part near the skirt above y 290,
            // and a soft spot on each knee at y 385.
            Rgb col = Rgb.Lerp(Skin, SkinShade, Math.Max(Math.Max(Smooth(-10, 0, d) * 0.5, Smooth(290, 230, y) * 0.8), 0.35 * Maths.Bump((y - 385) / 14) * Maths.Bump((Math.Abs(x) - 50) / 14)));
            double sock = Smooth(400, 404, y);
            col = Rgb.Lerp(col, Rgb.Lerp(Sock, Rgb.Hex("#2e3660"), Smooth(-10, 0, d)), sock);
            // The sock begins at y 400 and its first 10 to 14 units are turned white, which only
            // works after the sock colour has been laid.
            return Rgb.Lerp(col, Collar, Smooth(400, 404, y) * Smooth(414, 410, y));
        }, SkinLine, 1.4);

        // Rounded shoes over the ankles, toes turned a little outwards, with a strap across the instep.
        foreach (double side in new[] { -1.0, 1.0 })
        {
            // The upper hugs the sock's rounded end, the toe swells forward and down.
            double Shoe(double x, double y) => SmoothMin(
                Sdf.RoundBox(x, y, side * (ShoeX - 4), ShoeY - 20, 31, 14, 10),
                Sdf.TurnedEllipse(x, y, side * (ShoeX + 3), ShoeY - 4, 37, 18, side * 0.1),
                6);
            // Shoes are painted over the finished legs, hiding the ends of the socks.
            Shape(c, Shoe, (x, y, d) =>
            {
                Rgb col = Rgb.Lerp(ShoeColor, ShoeShade, Smooth(-12, 0, d) * 0.6);
                double shine = Maths.Bump(((x - (side * (ShoeX + 8))) / 12) + ((y - ShoeY) / 30)) * Smooth(ShoeY + 12, ShoeY - 6, y);
                return Rgb.Lerp(col, ShoeShine, 0.45 * shine);
            }, ShoeLine, 1.6);
            // The strap line fades between 24 and 30 units from the shoe's centre, so it ends
            // before the rounded sides.
            c.Tint((side * ShoeX) - 34, ShoeY - 20, (side * ShoeX) + 34, ShoeY - 8, (x, y) => (ShoeLine, 0.8 * Math.Clamp(2.2 - Math.Abs(y - (ShoeY - 14)), 0, 1) * Smooth(30, 24, Math.Abs(x - (side * ShoeX)))));
        }

        return c;
    }

    public static LayerCanvas PaintEyeWhite(int side)
    {
        LayerCanvas c = Layer(EyeX(side) - 50, EyeY - 48, EyeX(side) + 50, EyeY + 42);
        double White(double x, double y)
        {
            // The opening is evaluated in eye-local coordinates, which lets one set of lid curves
            // serve both eyes.
            return EyeOpening(EyeLocal(side, x), y - EyeY);
        }

        Shape(c, White, (x, y, d) =>
        {
            double lx = EyeLocal(side, x), ly = y - EyeY;
            // The lid's shadow is strongest right under the upper lid and gone 14 units below it,
            // following the lid's curve.
            return Rgb.Lerp(Collar, Rgb.Hex("#d9d6f0"), Smooth(14, 0, ly - UpperLid(lx)));
        }, Rgb.Hex("#e8e3f2"), 1);
        c.Tint(c.OriginX, c.OriginY, c.OriginX + c.Width, c.OriginY + c.Height, (x, y) =>
        {
            double lx = EyeLocal(side, x), ly = y - EyeY;
            // The lower lash line sits 1.2 units above the lid's edge and fades in from local x
            // -20 to 10, so one corner of the eye stays open.
            double line = Math.Clamp(2.6 - Math.Abs(ly - LowerLid(lx) + 1.2), 0, 1) * Smooth(-20, 10, lx);
            return (Rgb.Hex("#8a5a6a"), 0.8 * line);
        });
        return c;
    }

    public static LayerCanvas PaintIris(int side)
    {
        double cx = EyeX(side), cy = EyeY + 3;
        // The iris is painted as a whole ellipse with 6 units to spare around it; no lid is cut
        // into it here, so it can move behind the opening.
        LayerCanvas c = Layer(cx - 33, cy - 42, cx + 33, cy + 42);
        Shape(c, (x, y) => Sdf.Ellipse(x, y, cx, cy, 27, 36), (x, y, d) =>
        {
            double t = Math.Clamp((y - cy + 36) / 72, 0, 1);
            Rgb col = Rgb.Gradient(t, Rgb.Hex("#27407e"), Rgb.Hex("#3a7fc0"), Rgb.Hex("#7fe1e6"));
            // Eleven rays around the centre. The factor must be a whole number, because the angle
            // jumps from pi to -pi on the left and only then does the sine match on both sides.
            double rays = 0.5 + (0.5 * Maths.Sin(11 * Math.Atan2(y - cy, x - cx)));
            col = Rgb.Lerp(col, Rgb.Hex("#1f3a78"), 0.18 * rays * Smooth(-4, -16, d));
            return Rgb.Lerp(col, Rgb.Hex("#1d2d62"), Smooth(-7, -1, d) * 0.8);
        }, Rgb.Hex("#1a2350"), 1.6);
        c.Fill(cx - 14, cy - 20, cx + 14, cy + 20, (x, y) => Sdf.Ellipse(x, y, cx, cy + 2, 11, 16), Rgb.Hex("#172050"), 0.9, 2);
        // Max cuts the ellipse off above cy + 14, leaving a glowing bowl in the lower iris. The
        // glints come after it and after the pupil, so they lie on top.
        c.Fill(cx - 30, cy, cx + 30, cy + 40, (x, y) => Math.Max(Sdf.Ellipse(x, y, cx, cy + 20, 20, 11), cy + 14 - y), Rgb.Hex("#b8fbf4"), 0.45, 5);
        c.Fill(cx - 30, cy - 40, cx + 10, cy, (x, y) => Sdf.TurnedEllipse(x, y, cx - 10, cy - 15, 8.5, 11, -0.4), Collar, 0.95, 1.2);
        c.Fill(cx, cy, cx + 24, cy + 30, (x, y) => Sdf.Circle(x, y, cx + 11, cy + 15, 3.6), Collar, 0.9, 1.2);
        c.Fill(cx - 10, cy + 8, cx + 6, cy + 24, (x, y) => Sdf.Circle(x, y, cx - 4, cy + 16, 2), Collar, 0.6, 1.2);
        return c;
    }

    public static LayerCanvas PaintLid(int side)
    {
        double ex = EyeX(side);
        LayerCanvas c = Layer(ex - 52, EyeY - 62, ex + 66, EyeY - 8);
        c.Fill(c.OriginX, c.OriginY, c.OriginX + c.Width, c.OriginY + c.Height, (x, y) =>
        {
            double lx = EyeLocal(side, x), ly = y - EyeY;
            double lid = UpperLid(lx);
            // The lash band thickens from 4 to 8.5 units along local x, towards the corner where
            // the flick is attached.
            double thick = 4 + (4.5 * Math.Clamp((lx + EyeHalfWidth) / (2 * EyeHalfWidth), 0, 1));
            // Three limits cut the band out: its upper edge, 2.5 units below the lid curve, and
            // the two ends just past the eye's corners.
            double band = Math.Max(Math.Max(lid - thick - ly, ly - lid - 2.5), Math.Abs(lx - 2) - EyeHalfWidth - 3);
            double wLid = UpperLid(EyeHalfWidth);
            // The radius shrinks by 0.1 per unit beyond the corner, from 2.8 to 1.4 at the tip 14
            // units out, so the flick ends in a point-like taper.
            double flick = Sdf.Segment(lx, ly, EyeHalfWidth - 4, wLid - 3, EyeHalfWidth + 14, wLid - 11, 2.8 - (0.1 * Math.Max(0, lx - EyeHalfWidth)));
            return SmoothMin(band, flick, 3);
        }, Lash, 1, 1.2);
        c.Fill(c.OriginX, c.OriginY, c.OriginX + c.Width, c.OriginY + c.Height, (x, y) =>
        {
            double lx = EyeLocal(side, x), ly = y - EyeY;
            return Math.Max(Math.Abs(ly - UpperLid(lx) + 15) - 0.9, Math.Abs(lx - 4) - 28);
        }, Rgb.Hex("#b07a82"), 0.6, 1.2);
        return c;
    }

    public static LayerCanvas PaintBrow(int side)
    {
        double bx = EyeX(side), by = FaceY - 48;
        LayerCanvas c = Layer(bx - 42, by - 16, bx + 44, by + 12);
        c.Fill(c.OriginX, c.OriginY, c.OriginX + c.Width, c.OriginY + c.Height, (x, y) =>
        {
            double lx = EyeLocal(side, x), ly = y - by;
            double curve = -6 * (1 - Sq((lx - 2) / 36));
            // Half the brow's thickness: 3.2 at local x -34, thinning to 1.6 at 36, which are also
            // the two ends set by the last limit below.
            double thick = 3.2 - (1.6 * Math.Clamp((lx + 34) / 70, 0, 1));
            return Math.Max(Math.Abs(ly - curve) - thick, Math.Abs(lx - 1) - 35);
        }, HairLine, 0.9, 1.2);
        return c;
    }

    /// <summary>The inside of the mouth as a strip the mouth curve stretches: lip line on top, tongue below.</summary>
    public static LayerCanvas PaintMouth()
    {
        // Unlike the other layers, this one has its own space of 64 by 40 with the origin at 0,
        // and each pixel is opaque; the mouth's outline has to come from the mesh.
        var c = new LayerCanvas(64, 40, 0, 0);
        c.Paint(0, 0, 64, 40, (x, y) =>
        {
            double v = y / 40;
            Rgb col = Rgb.Gradient(v, Rgb.Hex("#6a2a3a"), Rgb.Hex("#8e3148"), Rgb.Hex("#a9445a"));
            // The ellipse is centred on the bottom edge, so only its upper half shows, rising to y
            // 27.
            double tongue = Canvas.Coverage(Sdf.Ellipse(x, y, 32, 40, 19, 13), 2);
            col = Rgb.Lerp(col, Rgb.Hex("#f58c9c"), tongue);
            // Laid over the tongue and the gradient so the lip line stays dark: solid in the top 2
            // units and gone at 6.
            col = Rgb.Lerp(col, Rgb.Hex("#5a2232"), Smooth(6, 2, y));
            return (col, 1);
        });
        return c;
    }
}
