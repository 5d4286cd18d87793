using System.Numerics;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Runtime;

namespace Wallmate.Rig.Drawing;

/// <summary>
/// Copies a rig mesh into an engine mesh. Model space has y downwards and texture coordinates from the
/// atlas's top left; the engine has y upwards and coordinates from the texture's bottom left, so both
/// flip here and nowhere else.
/// </summary>
internal static class RigMeshUpload
{
    /// <summary>Makes the engine mesh of <paramref name="state"/> with its current positions.</summary>
    public static Mesh Create(RigMeshState state, float unitsPerPixel)
    {
        int count = state.VertexCount;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        ReadOnlySpan<float> source = state.Uvs;
        for (int i = 0; i < count; i++)
        {
            uvs[i] = new Vector2(source[i * 2], 1f - source[(i * 2) + 1]);
        }

        WritePositions(state.Positions, positions, unitsPerPixel);
        var mesh = new Mesh(state.Mesh.Id);
        mesh.SetVertices(positions, uvs);
        mesh.SetTriangles(state.Triangles);
        return mesh;
    }

    /// <summary>The per-frame update: writes in place, allocates nothing.</summary>
    public static void Update(RigMeshState state, Mesh mesh, float unitsPerPixel) =>
        WritePositions(state.Positions, mesh.EditPositions(), unitsPerPixel);

    private static void WritePositions(ReadOnlySpan<float> model, Span<Vector3> target, float unitsPerPixel)
    {
        for (int i = 0; i < target.Length; i++)
        {
            target[i] = new Vector3(model[i * 2] * unitsPerPixel, -model[(i * 2) + 1] * unitsPerPixel, 0f);
        }
    }
}
