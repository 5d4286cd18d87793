using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;

namespace Wallmate.Rig.Drawing;

/// <summary>
/// Translucent shapes of a model's hit areas for debugging: a polygon area as a faint fan fill with a
/// stronger outline band, a mesh area as its evaluated triangles. Outline bands are quads per edge, so a
/// concave outline still reads right where a fan fill overlaps itself.
/// </summary>
internal static class HitAreaShapes
{
    public static readonly Color32 Fill = new(255, 60, 200, 60);
    public static readonly Color32 Outline = new(255, 60, 200, 200);

    /// <summary>A fixed polygon in engine units (y up); <paramref name="lineWidth"/> in the same units.</summary>
    public static Mesh Polygon(RigHitArea area, float unitsPerPixel, float lineWidth)
    {
        IReadOnlyList<float> p = area.Polygon;
        int n = p.Count / 2;
        var points = new Vector2[n];
        Vector2 centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            points[i] = new Vector2(p[i * 2] * unitsPerPixel, -p[(i * 2) + 1] * unitsPerPixel);
            centre += points[i];
        }

        centre /= Math.Max(1, n);
        var positions = new List<Vector3>();
        var colors = new List<Color32>();
        var triangles = new List<ushort>();
        positions.Add(new Vector3(centre, 0));
        colors.Add(Fill);
        for (int i = 0; i < n; i++)
        {
            positions.Add(new Vector3(points[i], 0));
            colors.Add(Fill);
            triangles.Add(0);
            triangles.Add((ushort)(1 + i));
            triangles.Add((ushort)(1 + ((i + 1) % n)));
        }

        float half = lineWidth / 2f;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i];
            Vector2 b = points[(i + 1) % n];
            Vector2 along = b - a;
            if (along.LengthSquared() < 1e-12f)
            {
                continue;
            }

            Vector2 side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * half;
            var first = (ushort)positions.Count;
            positions.Add(new Vector3(a - side, 0));
            positions.Add(new Vector3(b - side, 0));
            positions.Add(new Vector3(b + side, 0));
            positions.Add(new Vector3(a + side, 0));
            colors.AddRange([Outline, Outline, Outline, Outline]);
            triangles.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        var mesh = new Mesh("hit " + area.Id);
        mesh.SetVertices(positions.ToArray(), new Vector2[positions.Count], colors.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    /// <summary>The triangles of a mesh area, in one translucent colour; positions follow the mesh each frame.</summary>
    public static Mesh OfMesh(RigHitArea area, RigMeshState state, float unitsPerPixel)
    {
        Mesh mesh = RigMeshUpload.Create(state, unitsPerPixel);
        mesh.EditColors().Fill(Fill);
        return mesh;
    }
}
