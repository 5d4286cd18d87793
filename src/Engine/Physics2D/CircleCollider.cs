using System.Numerics;

namespace Wallmate.Engine.Physics2D;

/// <summary>
/// A circle of <see cref="Radius"/> about <see cref="Collider.Offset"/>. Its centre follows the object's world
/// transform; it stays round under an uneven scale, its radius growing with the larger of the world x and y scales.
/// </summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            Matrix3x2 m = Flatten(Transform.LocalToWorld);
            float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            return MathF.Abs(Radius) * scale;
        }
    }

    /// <summary>The centre in world space.</summary>
    public Vector2 WorldCentre => Vector2.Transform(Offset, Flatten(Transform.LocalToWorld));

    public override bool ContainsPoint(Vector2 world)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(world, WorldCentre) <= r * r;
    }
}
