using System.Numerics;

namespace Wallmate.Engine.Physics2D;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider.Offset"/>, turned and stretched with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool ContainsPoint(Vector2 world)
    {
        if (!TryToLocal(world, out Vector2 local))
        {
            return false;
        }

        Vector2 half = Vector2.Abs(Size) / 2;
        Vector2 d = Vector2.Abs(local - Offset);
        return d.X <= half.X && d.Y <= half.Y;
    }
}
