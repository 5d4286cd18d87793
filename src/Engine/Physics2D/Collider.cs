using System.Numerics;

namespace Wallmate.Engine.Physics2D;

/// <summary>
/// A flat shape on its object, for hit-testing in the xy plane. The shape is given in the object's local
/// space and follows its world transform: position, rotation about z, scale and every parent's.
/// Only colliders that are active and enabled take part in hit tests.
/// <para>Which of several colliders under a point is on top: the higher <see cref="HitOrder"/>; at equal
/// order the one nearer the camera (the lower world z, cameras looking along +z); then the one enabled last.</para>
/// </summary>
public abstract class Collider : Component
{
    private long enabledSequence;

    /// <summary>Moves the shape from the object's origin, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Puts this collider above (higher) or below (lower) others under the same point, whatever their depth.</summary>
    public int HitOrder { get; set; }

    /// <summary>The world z of the object, which decides depth between colliders of the same <see cref="HitOrder"/>.</summary>
    public float WorldDepth => Transform.Position.Z;

    /// <summary>Whether the world point lies in the shape (edges included). Works whether or not the collider is enabled.</summary>
    public abstract bool ContainsPoint(Vector2 world);

    /// <summary>Whether this collider is drawn over <paramref name="other"/> where both contain a point.</summary>
    public bool IsAbove(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (HitOrder != other.HitOrder)
        {
            return HitOrder > other.HitOrder;
        }

        float depth = WorldDepth;
        float otherDepth = other.WorldDepth;
        if (depth != otherDepth)
        {
            return depth < otherDepth;
        }

        return enabledSequence > other.enabledSequence;
    }

    protected override void OnEnabled()
    {
        enabledSequence = Runtime.Colliders2D.Register(this);
    }

    protected override void OnDisabled()
    {
        Runtime.Colliders2D.Unregister(this);
    }

    /// <summary>The world point in the object's local space; false when its transform is flat (a zero scale).</summary>
    protected bool TryToLocal(Vector2 world, out Vector2 local)
    {
        Matrix4x4 toWorld = Transform.LocalToWorld;
        if (!Matrix3x2.Invert(Flatten(toWorld), out Matrix3x2 toLocal))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(world, toLocal);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>The xy part of a transform; z never moves a point in the plane here.</summary>
    protected static Matrix3x2 Flatten(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
