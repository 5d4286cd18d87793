namespace Wallmate.Rig.Model;

/// <summary>
/// A deformer at rest. A rotation deformer's rest values are origin x, origin y (in its parent's space),
/// angle in degrees and scale; a warp deformer's are its control points, (columns + 1) x (rows + 1)
/// points row by row, in its parent's space. Children of a warp give their points in the space of its
/// rectangle, which maps to the grid.
/// </summary>
public sealed class RigDeformer
{
    internal RigDeformer(string id, DeformerKind kind, int parent, float[] rest, float opacity, RigBinding[] bindings)
    {
        Id = id;
        Kind = kind;
        Parent = parent;
        Rest = rest;
        Opacity = opacity;
        Bindings = bindings;
    }

    public string Id { get; }

    public DeformerKind Kind { get; }

    /// <summary>Index of the parent deformer, always lower than this one's, or -1.</summary>
    public int Parent { get; }

    public float Opacity { get; }

    /// <summary>Warp rectangle: left, top, width, height.</summary>
    public float RectX { get; internal init; }

    public float RectY { get; internal init; }

    public float RectWidth { get; internal init; } = 1f;

    public float RectHeight { get; internal init; } = 1f;

    public int Columns { get; internal init; }

    public int Rows { get; internal init; }

    internal float[] Rest { get; }

    public ReadOnlySpan<float> RestValues => Rest;

    public IReadOnlyList<RigBinding> Bindings { get; }
}
