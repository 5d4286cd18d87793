using Wallmate.Rig.Model;

namespace Wallmate.Rig.Runtime;

/// <summary>
/// What the renderer reads of one mesh after an evaluation: its positions in model space (x, y
/// interleaved, a slice of the instance's one buffer), and the parts that never change (UVs, triangles,
/// texture, blend, masks). Model space has x to the right and y downwards.
/// </summary>
public sealed class RigMeshState
{
    private readonly float[] positions;

    internal RigMeshState(RigMesh mesh, int index, float[] positions, int offset)
    {
        Mesh = mesh;
        Index = index;
        this.positions = positions;
        Offset = offset;
    }

    public RigMesh Mesh { get; }

    public int Index { get; }

    /// <summary>Where this mesh's positions start in <see cref="RigModelInstance.AllPositions"/>, in floats.</summary>
    public int Offset { get; }

    public int VertexCount => Mesh.VertexCount;

    public ReadOnlySpan<float> Positions => positions.AsSpan(Offset, Mesh.Vertices.Length);

    public ReadOnlySpan<float> Uvs => Mesh.Uvs;

    public ReadOnlySpan<ushort> Triangles => Mesh.Triangles;

    public string Texture => Mesh.Texture;

    public BlendMode Blend => Mesh.Blend;

    public IReadOnlyList<int> Masks => Mesh.Masks;

    public int DrawOrder => Mesh.DrawOrder;

    /// <summary>Evaluated opacity, 0..1: the mesh's own, its bindings', its deformers' and its part's multiplied.</summary>
    public float Opacity { get; internal set; }

    /// <summary>Whether the renderer can skip it this frame.</summary>
    public bool IsVisible => Opacity > 0f;
}
