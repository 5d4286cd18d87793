using System.Numerics;

namespace Wallmate.Engine.Physics2D;

/// <summary>
/// The engine's live colliders (active and enabled), for point queries, and the pointer casters that turn
/// touches into pointer events in the frame's pointer-events step (after input is polled, before the
/// first-frame hooks).
/// </summary>
public sealed class Colliders2D
{
    private readonly List<Collider> live = [];
    private readonly List<PointerHitCaster> casters = [];
    private readonly List<PointerHitCaster> castersThisFrame = [];
    private long nextSequence;

    internal Colliders2D()
    {
    }

    /// <summary>The colliders that take part in hit tests now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Live => live;

    /// <summary>The collider on top at a world point (see <see cref="Collider"/> for what is on top), or null.</summary>
    public Collider? TopmostAt(Vector2 world)
    {
        Collider? best = null;
        foreach (Collider c in live)
        {
            if ((best is null || c.IsAbove(best)) && c.ContainsPoint(world))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>Every live collider containing the world point, topmost first.</summary>
    public List<Collider> AllAt(Vector2 world)
    {
        List<Collider> hits = live.FindAll(c => c.ContainsPoint(world));
        hits.Sort(static (a, b) => a == b ? 0 : a.IsAbove(b) ? -1 : 1);
        return hits;
    }

    internal long Register(Collider collider)
    {
        if (!live.Contains(collider))
        {
            live.Add(collider);
        }

        return ++nextSequence;
    }

    internal void Unregister(Collider collider) => live.Remove(collider);

    internal void Register(PointerHitCaster caster)
    {
        if (!casters.Contains(caster))
        {
            casters.Add(caster);
        }
    }

    internal void Unregister(PointerHitCaster caster) => casters.Remove(caster);

    /// <summary>The frame's pointer-events step.</summary>
    internal void DispatchPointerEvents()
    {
        // A handler may switch casters on or off; this frame's set is the one that was live when it began.
        castersThisFrame.Clear();
        castersThisFrame.AddRange(casters);
        foreach (PointerHitCaster caster in castersThisFrame)
        {
            if (caster.IsActiveAndEnabled)
            {
                caster.Dispatch();
            }
        }
    }
}
