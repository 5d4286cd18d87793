/*
 * Builds the triangle mesh for an outline in two steps. WithInterior appends grid points to the
 * outline, and Triangulate connects the whole list, adding one point at a time and rebuilding the
 * triangles it disturbs. The returned indices refer to the list passed in, so its order must not
 * change between triangulating and using the result.
 */
namespace Wallmate.Tools.AssetForge.Character;

/// <summary>Delaunay triangulation (Bowyer-Watson) of an outline and the grid points inside it.</summary>
internal static class Triangulator
{
    /// <summary>The outline points first, then interior points on a staggered grid of <paramref name="spacing"/>.</summary>
    public static List<(double X, double Y)> WithInterior((double X, double Y)[] outline, double spacing)
    {
        var points = new List<(double X, double Y)>(outline);
        double minX = outline.Min(p => p.X), maxX = outline.Max(p => p.X);
        double minY = outline.Min(p => p.Y), maxY = outline.Max(p => p.Y);
        int row = 0;
        // Rows lie 0.866 spacings apart and odd rows shift by half a spacing, which makes
        // neighbouring points form nearly equilateral triangles.
        for (double y = minY + (spacing * 0.5); y < maxY; y += spacing * 0.866, row++)
        {
            for (double x = minX + (spacing * (row % 2 == 0 ? 0.5 : 1.0)); x < maxX; x += spacing)
            {
                // Points closer to the boundary than 0.45 spacings are left out, as they would
                // make thin triangles with the outline points.
                if (Outline.SignedDistance(outline, x, y) < -spacing * 0.45)
                {
                    points.Add((x, y));
                }
            }
        }

        return points;
    }

    /// <summary>Triangles as index triples, each wound the same way; covers the convex hull of the points.</summary>
    public static List<int> Triangulate(IReadOnlyList<(double X, double Y)> points)
    {
        double minX = points.Min(p => p.X), maxX = points.Max(p => p.X);
        double minY = points.Min(p => p.Y), maxY = points.Max(p => p.Y);
        // Three helper points far outside enclose the input, so that each new point lands in an
        // existing triangle. They sit behind the real points, at indices n to n + 2. An empty list
        // already throws at Min.
        double size = Math.Max(maxX - minX, maxY - minY) * 20;
        double cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        var all = new List<(double X, double Y)>(points)
        {
            (cx - size, cy - size),
            (cx + size, cy - size),
            (cx, cy + size),
        };
        int n = points.Count;
        var triangles = new List<(int A, int B, int C)> { (n, n + 1, n + 2) };
        var edges = new List<(int A, int B)>();
        for (int i = 0; i < n; i++)
        {
            var p = all[i];
            edges.Clear();
            // Walking backwards lets RemoveAt delete a triangle without shifting the ones still to
            // be visited.
            for (int t = triangles.Count - 1; t >= 0; t--)
            {
                var tri = triangles[t];
                if (InCircumcircle(all[tri.A], all[tri.B], all[tri.C], p))
                {
                    edges.Add((tri.A, tri.B));
                    edges.Add((tri.B, tri.C));
                    edges.Add((tri.C, tri.A));
                    triangles.RemoveAt(t);
                }
            }

            for (int e = 0; e < edges.Count; e++)
            {
                var (a, b) = edges[e];
                bool shared = false;
                for (int f = 0; f < edges.Count; f++)
                {
                    // Two removed triangles that touch hold their common edge in opposite
                    // directions, because all are wound alike. Such an edge lies inside the hole;
                    // only the rim edges are joined to the new point, keeping their direction and
                    // thus the winding.
                    if (f != e && edges[f].A == b && edges[f].B == a)
                    {
                        shared = true;
                        break;
                    }
                }

                if (!shared)
                {
                    triangles.Add((a, b, i));
                }
            }
        }

        var result = new List<int>();
        foreach (var (a, b, c) in triangles)
        {
            // Drops triangles that hang on a helper point, and slivers with almost no area. Fewer
            // than three input points therefore give an empty list.
            if (a >= n || b >= n || c >= n || Math.Abs(Outline.Cross(all[a], all[b], all[c])) < 1e-3)
            {
                continue;
            }

            // Swapping two corners where needed leaves each triangle with a positive Cross.
            bool flip = Outline.Cross(all[a], all[b], all[c]) < 0;
            result.Add(a);
            result.Add(flip ? c : b);
            result.Add(flip ? b : c);
        }

        return result;
    }

    private static bool InCircumcircle((double X, double Y) a, (double X, double Y) b, (double X, double Y) c, (double X, double Y) p)
    {
        double ax = a.X - p.X, ay = a.Y - p.Y, bx = b.X - p.X, by = b.Y - p.Y, cx = c.X - p.X, cy = c.Y - p.Y;
        double det = (((ax * ax) + (ay * ay)) * ((bx * cy) - (cx * by)))
            - (((bx * bx) + (by * by)) * ((ax * cy) - (cx * ay)))
            + (((cx * cx) + (cy * cy)) * ((ax * by) - (bx * ay)));
        // The determinant changes sign with the winding of a, b, c, so the test follows their
        // orientation.
        return Outline.Cross(a, b, c) > 0 ? det > 0 : det < 0;
    }
}
