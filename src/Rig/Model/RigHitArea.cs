namespace Wallmate.Rig.Model;

/// <summary>A named touch region: the evaluated outline of a mesh, or a fixed polygon in model space.</summary>
public sealed class RigHitArea
{
    internal RigHitArea(string id, int mesh, float[] polygon)
    {
        Id = id;
        Mesh = mesh;
        Polygon = polygon;
    }

    public string Id { get; }

    /// <summary>Mesh index, or -1 when the area is a polygon.</summary>
    public int Mesh { get; }

    /// <summary>Polygon points, x and y interleaved; empty for a mesh area.</summary>
    public IReadOnlyList<float> Polygon { get; }
}
