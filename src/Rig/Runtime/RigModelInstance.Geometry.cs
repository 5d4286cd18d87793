/*
 * Turns the current parameter values into model-space geometry and answers point queries against
 * it. UpdateGeometry resolves each deformer to a direct map into model space, an affine matrix for
 * a rotation or a grid of control points for a warp, then sends each mesh through its immediate
 * parent only. Opacities are multiplied down the same chain. MapPoint and HitTest read these
 * shared buffers, so they reflect the last UpdateGeometry call and not parameters changed since.
 */
using Wallmate.Rig.Model;

namespace Wallmate.Rig.Runtime;

public sealed partial class RigModelInstance
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>
    /// Working values per deformer, rebuilt from Rest on each update: x, y pairs for a warp; origin
    /// x, origin y, angle in degrees and scale for a rotation.
    /// </summary>
    private readonly float[][] deformerValues;

    // Per deformer the affine map from its local space to model space: x' = a x + c y + tx, y' = b x + d y + ty.
    private readonly float[] deformerWorld;
    /// <summary>
    /// Already includes the opacity of the deformers above, so a child or mesh multiplies by its
    /// direct parent alone.
    /// </summary>
    private readonly float[] deformerOpacity;

    // Per warp deformer its control points in model space.
    private readonly float[][] warpPoints;

    /// <summary>Steps 5 and 6: deformers parents first, then every mesh's vertices into the position buffer.</summary>
    public void UpdateGeometry()
    {
        IReadOnlyList<RigDeformer> deformers = Model.Deformers;
        // Goes in plain index order, so a parent needs a lower index than its children; otherwise
        // a child would be mapped through the parent's previous state.
        for (int i = 0; i < deformers.Count; i++)
        {
            UpdateDeformer(i, deformers[i]);
        }

        for (int i = 0; i < meshes.Length; i++)
        {
            UpdateMesh(meshes[i]);
        }
    }

    /// <summary>Maps a point in deformer <paramref name="deformer"/>'s local space (or model space for -1) to model space.</summary>
    public (float X, float Y) MapPoint(int deformer, float x, float y)
    {
        Map(deformer, ref x, ref y);
        return (x, y);
    }

    /// <summary>Whether a model-space point lies in a hit area: inside its polygon, or inside a triangle of its mesh as last evaluated.</summary>
    public bool HitTest(int hitArea, float x, float y)
    {
        RigHitArea area = Model.HitAreas[hitArea];
        if (area.Mesh < 0)
        {
            // The polygon is compared as stored, in model space; no deformer moves it.
            return InsidePolygon(area.Polygon, x, y);
        }

        RigMeshState mesh = meshes[area.Mesh];
        ReadOnlySpan<float> p = mesh.Positions;
        ReadOnlySpan<ushort> t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (InsideTriangle(p, t[i], t[i + 1], t[i + 2], x, y))
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateDeformer(int index, RigDeformer deformer)
    {
        float[] values = deformerValues[index];
        // Starting again from Rest keeps binding offsets from piling up from one update to the
        // next.
        deformer.Rest.CopyTo(values, 0);
        float opacity = deformer.Opacity * Accumulate(deformer.Bindings, values);
        int parent = deformer.Parent;
        deformerOpacity[index] = Math.Clamp(parent >= 0 ? opacity * deformerOpacity[parent] : opacity, 0f, 1f);
        if (deformer.Kind == DeformerKind.Warp)
        {
            float[] points = warpPoints[index];
            for (int i = 0; i < values.Length; i += 2)
            {
                float x = values[i];
                float y = values[i + 1];
                // Storing the points already in model space means a lookup in this warp needs no
                // further walk up the parents.
                Map(parent, ref x, ref y);
                points[i] = x;
                points[i + 1] = y;
            }

            return;
        }

        float angle = values[2] * DegreesToRadians;
        float scale = values[3];
        float cos = MathF.Cos(angle) * scale;
        float sin = MathF.Sin(angle) * scale;
        float ox = values[0];
        float oy = values[1];

        // Under a parent the local axes are carried through it: exact for a rotation parent, the
        // parent's local slope for a warp.
        float wx = ox;
        float wy = oy;
        // Tips of the local x and y axes, measured from the origin. Mapping all three points and
        // subtracting the origin gives the matrix columns. With no parent, origin (10, 20), angle
        // 90 and scale 2, the matrix is 0, 2, -2, 0, 10, 20, and local (1, 0) lands on (10, 22).
        float exX = ox + cos;
        float exY = oy + sin;
        float eyX = ox - sin;
        float eyY = oy + cos;
        Map(parent, ref wx, ref wy);
        Map(parent, ref exX, ref exY);
        Map(parent, ref eyX, ref eyY);
        Span<float> world = deformerWorld.AsSpan(index * 6, 6);
        world[0] = exX - wx;
        world[1] = exY - wy;
        world[2] = eyX - wx;
        world[3] = eyY - wy;
        world[4] = wx;
        world[5] = wy;
    }

    private void UpdateMesh(RigMeshState state)
    {
        RigMesh mesh = state.Mesh;
        Span<float> output = positions.AsSpan(state.Offset, mesh.Vertices.Length);
        mesh.Vertices.CopyTo(output);
        // Bindings act on the vertices while they are still in the parent's local space, so this
        // must come before the mapping below.
        float opacity = mesh.Opacity * Accumulate(mesh.Bindings, output);
        if (mesh.Parent >= 0)
        {
            opacity *= deformerOpacity[mesh.Parent];
            if (Model.Deformers[mesh.Parent].Kind == DeformerKind.Rotation)
            {
                MapAffine(mesh.Parent, output);
            }
            else
            {
                for (int i = 0; i < output.Length; i += 2)
                {
                    MapWarp(mesh.Parent, ref output[i], ref output[i + 1]);
                }
            }
        }

        if (mesh.Part >= 0)
        {
            opacity *= partOpacities[mesh.Part];
        }

        state.Opacity = Math.Clamp(opacity, 0f, 1f);
    }

    /// <summary>
    /// Applies the bindings in turn to the same values and returns the product of their opacity
    /// factors, 1 when there are none.
    /// </summary>
    private float Accumulate(IReadOnlyList<RigBinding> bindings, Span<float> values)
    {
        float opacity = 1f;
        for (int b = 0; b < bindings.Count; b++)
        {
            opacity *= bindings[b].Accumulate(parameters, values);
        }

        return opacity;
    }

    private void Map(int deformer, ref float x, ref float y)
    {
        if (deformer < 0)
        {
            return;
        }

        if (Model.Deformers[deformer].Kind == DeformerKind.Rotation)
        {
            ReadOnlySpan<float> m = deformerWorld.AsSpan(deformer * 6, 6);
            // Keeps the old x, which the y line still needs after x is overwritten.
            float px = x;
            x = (m[0] * px) + (m[2] * y) + m[4];
            y = (m[1] * px) + (m[3] * y) + m[5];
        }
        else
        {
            MapWarp(deformer, ref x, ref y);
        }
    }

    private void MapAffine(int deformer, Span<float> points)
    {
        ReadOnlySpan<float> m = deformerWorld.AsSpan(deformer * 6, 6);
        float a = m[0], b = m[1], c = m[2], d = m[3], tx = m[4], ty = m[5];
        for (int i = 0; i < points.Length; i += 2)
        {
            float x = points[i];
            float y = points[i + 1];
            points[i] = (a * x) + (c * y) + tx;
            points[i + 1] = (b * x) + (d * y) + ty;
        }
    }

    /// <summary>Bilinear inside the grid; outside it the edge cells extend linearly, so nothing snaps.</summary>
    private void MapWarp(int deformer, ref float x, ref float y)
    {
        RigDeformer warp = Model.Deformers[deformer];
        float[] points = warpPoints[deformer];
        int columns = warp.Columns;
        int rows = warp.Rows;
        // Position in cells: with RectX 0, RectWidth 100 and 4 columns, x = 30 gives u = 1.2, so
        // column 1 and fx 0.2.
        float u = (x - warp.RectX) / warp.RectWidth * columns;
        float v = (y - warp.RectY) / warp.RectHeight * rows;
        // Clamping the cell but not the fraction is what extends the edge: u = -0.4 stays in
        // column 0 with fx = -0.4, giving weights 1.4 and -0.4. It needs at least one column and
        // one row, as Math.Clamp throws when the maximum is below the minimum.
        int column = Math.Clamp((int)MathF.Floor(u), 0, columns - 1);
        int row = Math.Clamp((int)MathF.Floor(v), 0, rows - 1);
        float fx = u - column;
        float fy = v - row;
        // A row has one more point than it has columns, at two floats each: 4 columns give a
        // stride of 10.
        int stride = (columns + 1) * 2;
        int i00 = (row * stride) + (column * 2);
        int i10 = i00 + 2;
        int i01 = i00 + stride;
        int i11 = i01 + 2;
        float w00 = (1f - fx) * (1f - fy);
        float w10 = fx * (1f - fy);
        float w01 = (1f - fx) * fy;
        float w11 = fx * fy;
        x = (w00 * points[i00]) + (w10 * points[i10]) + (w01 * points[i01]) + (w11 * points[i11]);
        y = (w00 * points[i00 + 1]) + (w10 * points[i10 + 1]) + (w01 * points[i01 + 1]) + (w11 * points[i11 + 1]);
    }

    private static bool InsideTriangle(ReadOnlySpan<float> p, int a, int b, int c, float x, float y)
    {
        float d1 = Side(x, y, p[a * 2], p[(a * 2) + 1], p[b * 2], p[(b * 2) + 1]);
        float d2 = Side(x, y, p[b * 2], p[(b * 2) + 1], p[c * 2], p[(c * 2) + 1]);
        float d3 = Side(x, y, p[c * 2], p[(c * 2) + 1], p[a * 2], p[(a * 2) + 1]);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        // Inside when no two sides disagree in sign, so either winding works and a point on an
        // edge counts as a hit.
        return !(negative && positive);
    }

    /// <summary>
    /// Cross product whose sign tells which side of the line through a and b the point is on; 0
    /// means on the line.
    /// </summary>
    private static float Side(float px, float py, float ax, float ay, float bx, float by) =>
        ((px - bx) * (ay - by)) - ((ax - bx) * (py - by));

    /// <summary>
    /// Even-odd rule: counts the edges crossed by a ray from the point toward +x, an odd count
    /// being inside. Fewer than one full point pair gives false.
    /// </summary>
    private static bool InsidePolygon(IReadOnlyList<float> polygon, float x, float y)
    {
        bool inside = false;
        int count = polygon.Count / 2;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            float xi = polygon[i * 2], yi = polygon[(i * 2) + 1];
            float xj = polygon[j * 2], yj = polygon[(j * 2) + 1];
            // The first test skips horizontal edges, so yj - yi is never 0 in the division, and it
            // counts a vertex level with the point once where the outline passes through it.
            if ((yi > y) != (yj > y) && x < ((xj - xi) * (y - yi) / (yj - yi)) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
