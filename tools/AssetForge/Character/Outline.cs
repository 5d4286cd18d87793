/*
 * Derives a polygon from a layer's alpha and supplies the plane geometry that meshing relies on.
 * Of scans the rows for covered pixels, takes their convex hull, thins it, offsets its edges along
 * their normals by the margin and finally splits long edges. Triangulator borrows Cross for
 * winding and SignedDistance for choosing interior points. The methods share no state and work in
 * a frame where y grows downwards.
 */
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Character;

/// <summary>
/// The outline of a painted part: the convex hull of every pixel it covers, simplified and pushed out by a
/// margin so that no painted pixel falls outside the mesh built on it.
/// </summary>
internal static class Outline
{
    /// <summary>The outline in placed coordinates, counter-clockwise on screen is not promised; convex and closed.</summary>
    public static (double X, double Y)[] Of(LayerCanvas layer, double margin, double spacing)
    {
        var corners = new List<(double X, double Y)>();
        for (int y = 0; y < layer.Height; y++)
        {
            // Only the outermost covered pixels of a row can touch the convex hull, so whatever
            // lies between them, holes included, is ignored.
            int first = -1, last = -1;
            for (int x = 0; x < layer.Width; x++)
            {
                if (layer.AlphaAt(x, y) > 0.004)
                {
                    if (first < 0)
                    {
                        first = x;
                    }

                    last = x;
                }
            }

            if (first >= 0)
            {
                double ox = layer.OriginX, oy = layer.OriginY;
                // A pixel is a square, not a point, so its outer corners go in: pixels 3 to 7 of
                // row 2 give x 3 and 8 at y 2 and 3, plus the layer's origin.
                corners.Add((ox + first, oy + y));
                corners.Add((ox + first, oy + y + 1));
                corners.Add((ox + last + 1, oy + y));
                corners.Add((ox + last + 1, oy + y + 1));
            }
        }

        // One covered row already adds four corners, so this triggers only when no pixel passes
        // the alpha threshold.
        if (corners.Count < 3)
        {
            throw new InvalidDataException("a part painted nothing");
        }

        (double X, double Y)[] hull = Simplify(Hull(corners), 1.0);
        return Resample(Inflate(hull, margin), spacing);
    }

    /// <summary>Monotone chain; the result runs clockwise in a y-down frame.</summary>
    public static (double X, double Y)[] Hull(List<(double X, double Y)> points)
    {
        // Neighbouring rows share pixel corners, so duplicates go first; sorting by x, then y,
        // lets each chain grow in a single sweep.
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        var hull = new (double X, double Y)[sorted.Length * 2];
        int k = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            // A turn of zero is popped as well, so points along a straight edge drop out and only
            // real corners stay.
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0)
            {
                k--;
            }

            hull[k++] = sorted[i];
        }

        // The way back builds on top of the finished first chain, and lower stops the pops from
        // eating into it.
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0)
            {
                k--;
            }

            hull[k++] = sorted[i];
        }

        // The second chain ends on the starting point again, so that last entry is cut off.
        return hull[..(k - 1)];
    }

    /// <summary>
    /// Twice the signed area of the triangle o, a, b: positive for a clockwise turn on screen, as
    /// for (0,0), (1,0), (0,1), which gives 1, and zero when the three lie in line.
    /// </summary>
    public static double Cross((double X, double Y) o, (double X, double Y) a, (double X, double Y) b) =>
        ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>Drops hull points that stand less than <paramref name="tolerance"/> off the line of their kept neighbours.</summary>
    private static (double X, double Y)[] Simplify((double X, double Y)[] hull, double tolerance)
    {
        // The first hull point stays in any case. A later one is dropped only if it and the points
        // skipped since the last kept one are all within tolerance of the new chord, so small
        // deviations cannot add up along a slow curve.
        var kept = new List<(double X, double Y)> { hull[0] };
        int anchor = 0;
        for (int i = 1; i < hull.Length; i++)
        {
            int next = (i + 1) % hull.Length;
            bool fits = true;
            for (int j = anchor + 1; j <= i; j++)
            {
                if (DistanceToLine(hull[j], hull[anchor], hull[next]) > tolerance)
                {
                    fits = false;
                    break;
                }
            }

            if (!fits)
            {
                kept.Add(hull[i]);
                anchor = i;
            }
        }

        return [.. kept];
    }

    private static double DistanceToLine((double X, double Y) p, (double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double length = Math.Sqrt((dx * dx) + (dy * dy));
        // Two equal end points span no line; returning zero counts as a fit and avoids dividing by
        // zero.
        return length < 1e-9 ? 0 : Math.Abs(Cross(a, b, p)) / length;
    }

    /// <summary>Moves every edge of a convex polygon outwards by <paramref name="margin"/>.</summary>
    private static (double X, double Y)[] Inflate((double X, double Y)[] polygon, double margin)
    {
        int n = polygon.Length;
        var result = new (double X, double Y)[n];
        double sign = Area(polygon) > 0 ? 1 : -1;
        for (int i = 0; i < n; i++)
        {
            var (ax, ay) = Normal(polygon[(i + n - 1) % n], polygon[i], sign);
            var (bx, by) = Normal(polygon[i], polygon[(i + 1) % n], sign);
            double mx = ax + bx, my = ay + by;
            double ml = Math.Sqrt((mx * mx) + (my * my));
            mx /= ml;
            my /= ml;
            // A corner has to travel further than its edges for both to shift by the full margin:
            // at a right angle the cosine is 0.707, so a margin of 4 moves the corner 5.66. The
            // floor of 0.35 caps the travel at about 2.9 margins on sharp corners.
            double reach = margin / Math.Max(0.35, (mx * ax) + (my * ay));
            result[i] = (polygon[i].X + (mx * reach), polygon[i].Y + (my * reach));
        }

        return result;
    }

    private static (double X, double Y) Normal((double X, double Y) a, (double X, double Y) b, double sign)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double length = Math.Sqrt((dx * dx) + (dy * dy));
        return (-dy / length * sign, dx / length * sign);
    }

    /// <summary>
    /// Shoelace sum, positive for a polygon that runs clockwise on screen and zero for an empty
    /// one.
    /// </summary>
    public static double Area((double X, double Y)[] polygon)
    {
        double sum = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2;
    }

    /// <summary>Adds points along long edges, bowed out a hair so no three outline points are collinear.</summary>
    private static (double X, double Y)[] Resample((double X, double Y)[] polygon, double spacing)
    {
        var result = new List<(double X, double Y)>();
        double sign = Area(polygon) > 0 ? 1 : -1;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            double dx = b.X - a.X, dy = b.Y - a.Y;
            double length = Math.Sqrt((dx * dx) + (dy * dy));
            // An edge of 50 at spacing 20 becomes 3 pieces. Its end point is not added here, since
            // the next edge starts with it.
            int pieces = Math.Max(1, (int)Math.Ceiling(length / spacing));
            var (nx, ny) = Normal(a, b, sign);
            for (int k = 0; k < pieces; k++)
            {
                double t = (double)k / pieces;
                // A parabola that is 0 at both corners and 0.4 in the middle of the edge, so the
                // corners themselves do not move.
                double bow = 0.4 * 4 * t * (1 - t);
                result.Add((a.X + (dx * t) + (nx * bow), a.Y + (dy * t) + (ny * bow)));
            }
        }

        return [.. result];
    }

    /// <summary>Whether a point is inside a polygon, and how far from its boundary.</summary>
    public static double SignedDistance((double X, double Y)[] polygon, double x, double y)
    {
        bool inside = false;
        double best = double.PositiveInfinity;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Counts the edges crossed by a ray towards larger x; an odd count means inside. The
            // first test skips horizontal edges, so the division never meets a zero height.
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }

            best = Math.Min(best, Sdf.Segment(x, y, a.X, a.Y, b.X, b.Y, 0));
        }

        // Negative means inside: in a square of side 10 the centre gives -5, and a point 3 beyond
        // an edge gives 3.
        return inside ? -best : best;
    }
}
