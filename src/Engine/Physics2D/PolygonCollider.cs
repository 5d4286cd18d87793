using System.Numerics;

namespace Wallmate.Engine.Physics2D;

/// <summary>
/// A closed polygon through <see cref="Points"/> (local units, moved by <see cref="Collider.Offset"/>), in either
/// winding. A point is inside by the even-odd rule, so a self-crossing outline has holes where it overlaps
/// itself. Fewer than three points contain nothing.
/// </summary>
public sealed class PolygonCollider : Collider
{
    public Vector2[] Points { get; set; } = [];

    public override bool ContainsPoint(Vector2 world)
    {
        Vector2[] points = Points;
        if (points is null || points.Length < 3 || !TryToLocal(world, out Vector2 local))
        {
            return false;
        }

        Vector2 p = local - Offset;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[i];
            Vector2 b = points[j];
            if (OnSegment(p, a, b))
            {
                return true;
            }

            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                float x = a.X + ((p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y));
                if (p.X < x)
                {
                    inside = !inside;
                }
            }
        }

        return inside;
    }

    /// <summary>Edges count as inside, as they do for boxes and circles.</summary>
    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        const float Tolerance = 1e-5f;
        if (lengthSquared == 0)
        {
            return Vector2.DistanceSquared(p, a) <= Tolerance * Tolerance;
        }

        float cross = (ab.X * (p.Y - a.Y)) - (ab.Y * (p.X - a.X));
        if (MathF.Abs(cross) > Tolerance * MathF.Sqrt(lengthSquared))
        {
            return false;
        }

        float t = Vector2.Dot(p - a, ab) / lengthSquared;
        return t is >= 0f and <= 1f;
    }
}
