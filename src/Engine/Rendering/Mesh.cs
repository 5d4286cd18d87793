using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// Triangles to draw: per-vertex positions (object space), texture coordinates (from the texture's bottom
/// left) and colours, and 16-bit triangle indices. The arrays are made when the vertex or index count is set
/// and then reused: writing new positions every frame (a deforming character) allocates nothing, and a back
/// end uploads only the buffers whose version went up.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector2[] uvs = [];
    private Color32[] colors = [];
    private ushort[] triangles = [];

    public Mesh(string name = "mesh") => Name = name ?? string.Empty;

    public string Name { get; }

    public int VertexCount => positions.Length;

    public int IndexCount => triangles.Length;

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector2> Uvs => uvs;

    public ReadOnlySpan<Color32> Colors => colors;

    public ReadOnlySpan<ushort> Triangles => triangles;

    /// <summary>Goes up when the vertex or index count changes (a back end then makes its buffers anew).</summary>
    public int LayoutVersion { get; private set; }

    public int PositionsVersion { get; private set; }

    public int UvsVersion { get; private set; }

    public int ColorsVersion { get; private set; }

    public int TrianglesVersion { get; private set; }

    /// <summary>A quad of <paramref name="width"/> by <paramref name="height"/> world units centred on the origin, texture coordinates 0..1, white.</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f, string name = "quad")
    {
        var mesh = new Mesh(name);
        float x = width / 2f;
        float y = height / 2f;
        mesh.SetVertices([new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0)], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// Sets positions and texture coordinates (the same count), and colours (white when not given). A new
    /// vertex count makes new arrays; the same count copies into the ones there are.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> newPositions, ReadOnlySpan<Vector2> newUvs, ReadOnlySpan<Color32> newColors = default)
    {
        if (newUvs.Length != newPositions.Length || (newColors.Length != 0 && newColors.Length != newPositions.Length))
        {
            throw new ArgumentException($"a mesh needs as many texture coordinates and colours as positions ({newPositions.Length}); got {newUvs.Length} and {newColors.Length}");
        }

        if (newPositions.Length > ushort.MaxValue + 1)
        {
            throw new ArgumentException($"a mesh has at most {ushort.MaxValue + 1} vertices (16-bit indices), got {newPositions.Length}");
        }

        if (newPositions.Length != positions.Length)
        {
            positions = new Vector3[newPositions.Length];
            uvs = new Vector2[newPositions.Length];
            colors = new Color32[newPositions.Length];
            LayoutVersion++;
        }

        newPositions.CopyTo(positions);
        newUvs.CopyTo(uvs);
        if (newColors.Length == 0)
        {
            colors.AsSpan().Fill(Color32.White);
        }
        else
        {
            newColors.CopyTo(colors);
        }

        PositionsVersion++;
        UvsVersion++;
        ColorsVersion++;
    }

    /// <summary>New positions for the vertices there are (the per-frame update); copies, allocates nothing.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> newPositions)
    {
        RequireVertexCount(newPositions.Length);
        newPositions.CopyTo(positions);
        PositionsVersion++;
    }

    public void SetUvs(ReadOnlySpan<Vector2> newUvs)
    {
        RequireVertexCount(newUvs.Length);
        newUvs.CopyTo(uvs);
        UvsVersion++;
    }

    public void SetColors(ReadOnlySpan<Color32> newColors)
    {
        RequireVertexCount(newColors.Length);
        newColors.CopyTo(colors);
        ColorsVersion++;
    }

    /// <summary>The positions to overwrite in place; counts as a change of every position.</summary>
    public Span<Vector3> EditPositions()
    {
        PositionsVersion++;
        return positions;
    }

    /// <summary>The colours to overwrite in place; counts as a change of every colour.</summary>
    public Span<Color32> EditColors()
    {
        ColorsVersion++;
        return colors;
    }

    /// <summary>Sets the triangles, three indices each, every one naming a vertex there is.</summary>
    public void SetTriangles(ReadOnlySpan<ushort> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"triangles take three indices each; got {indices.Length}", nameof(indices));
        }

        foreach (ushort index in indices)
        {
            if (index >= positions.Length)
            {
                throw new ArgumentException($"index {index} names no vertex (the mesh has {positions.Length})", nameof(indices));
            }
        }

        if (indices.Length != triangles.Length)
        {
            triangles = new ushort[indices.Length];
            LayoutVersion++;
        }

        indices.CopyTo(triangles);
        TrianglesVersion++;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {IndexCount / 3} triangles)";

    private void RequireVertexCount(int count)
    {
        if (count != positions.Length)
        {
            throw new ArgumentException($"the mesh has {positions.Length} vertices; got {count} values (use SetVertices to change the count)");
        }
    }
}
