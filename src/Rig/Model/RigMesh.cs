namespace Wallmate.Rig.Model;

/// <summary>A textured triangle mesh at rest; its vertices are in its parent deformer's space (model space without one).</summary>
public sealed class RigMesh
{
    internal RigMesh(string id, string texture, int drawOrder, BlendMode blend, int parent, int part, float opacity,
        float[] vertices, float[] uvs, ushort[] triangles, int[] masks, RigBinding[] bindings)
    {
        Id = id;
        Texture = texture;
        DrawOrder = drawOrder;
        Blend = blend;
        Parent = parent;
        Part = part;
        Opacity = opacity;
        Vertices = vertices;
        Uvs = uvs;
        Triangles = triangles;
        Masks = masks;
        Bindings = bindings;
    }

    public string Id { get; }

    /// <summary>Texture file name beside the model file ("face.png").</summary>
    public string Texture { get; }

    public int DrawOrder { get; }

    public BlendMode Blend { get; }

    /// <summary>Parent deformer index, or -1.</summary>
    public int Parent { get; }

    /// <summary>Part index, or -1.</summary>
    public int Part { get; }

    public float Opacity { get; }

    public int VertexCount => Vertices.Length / 2;

    /// <summary>Rest positions, x and y interleaved.</summary>
    internal float[] Vertices { get; }

    internal float[] Uvs { get; }

    internal ushort[] Triangles { get; }

    /// <summary>Indices of the meshes whose shape clips this one.</summary>
    public IReadOnlyList<int> Masks { get; }

    public IReadOnlyList<RigBinding> Bindings { get; }
}
