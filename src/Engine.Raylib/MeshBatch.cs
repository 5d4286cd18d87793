using System.Numerics;
using Wallmate.Engine.Imaging;
using Mesh = Wallmate.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Meshes that share a material, texture and blending, gathered into one vertex buffer in target pixels and
/// drawn with one call. A character is dozens of small meshes drawn one after another with the same atlas;
/// drawn one call each, a software rasteriser spends more on each call than on its pixels. Positions are
/// transformed and colours multiplied on the CPU, which for a few thousand vertices costs microseconds.
/// The buffers grow to the largest batch seen and are then reused, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    // 16-bit indices: a batch holds at most this many vertices.
    public const int MaxVertices = ushort.MaxValue + 1;

    private Vector3[] positions = new Vector3[1024];
    private Vector2[] uvs = new Vector2[1024];
    private Color32[] colors = new Color32[1024];
    private ushort[] indices = new ushort[3072];
    private Raylib_cs.Mesh gpu;
    private int gpuVertexCapacity;
    private int gpuIndexCapacity;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public bool IsEmpty => IndexCount == 0;

    /// <summary>Whether the mesh fits beside what the batch holds.</summary>
    public bool Fits(Mesh mesh) => VertexCount + mesh.VertexCount <= MaxVertices;

    /// <summary>
    /// Adds the mesh's triangles, its positions mapped by <paramref name="toTarget"/> and its colours
    /// multiplied by <paramref name="color"/>. False, adding nothing, when an index names no vertex (the
    /// vertices were replaced by fewer after the triangles were set).
    /// </summary>
    public bool Add(Mesh mesh, in Matrix4x4 toTarget, Color32 color)
    {
        int first = VertexCount;
        int count = mesh.VertexCount;
        ReadOnlySpan<ushort> triangles = mesh.Triangles;
        Reserve(first + count, IndexCount + triangles.Length);

        Span<ushort> outIndices = indices.AsSpan(IndexCount, triangles.Length);
        for (int i = 0; i < triangles.Length; i++)
        {
            int index = triangles[i];
            if (index >= count)
            {
                return false;
            }

            outIndices[i] = (ushort)(first + index);
        }

        ReadOnlySpan<Vector3> from = mesh.Positions;
        Span<Vector3> to = positions.AsSpan(first, count);
        for (int i = 0; i < count; i++)
        {
            to[i] = Vector3.Transform(from[i], toTarget);
        }

        mesh.Uvs.CopyTo(uvs.AsSpan(first, count));
        Span<Color32> outColors = colors.AsSpan(first, count);
        mesh.Colors.CopyTo(outColors);
        if (color != Color32.White)
        {
            for (int i = 0; i < count; i++)
            {
                Color32 c = outColors[i];
                outColors[i] = new Color32((byte)((c.R * color.R) / 255), (byte)((c.G * color.G) / 255), (byte)((c.B * color.B) / 255), (byte)((c.A * color.A) / 255));
            }
        }

        VertexCount = first + count;
        IndexCount += triangles.Length;
        return true;
    }

    /// <summary>Uploads what the batch holds and returns the GPU mesh to draw; the batch is then empty.</summary>
    public ref Raylib_cs.Mesh Upload()
    {
        if (gpuVertexCapacity < VertexCount || gpuIndexCapacity < IndexCount)
        {
            MakeGpu(VertexCount, IndexCount);
        }

        fixed (void* p = positions)
        {
            RL.UpdateMeshBuffer(gpu, Raylib_cs.Mesh.VboIdIndexVertices, p, VertexCount * 12, 0);
        }

        fixed (void* p = uvs)
        {
            RL.UpdateMeshBuffer(gpu, Raylib_cs.Mesh.VboIdIndexTexCoords, p, VertexCount * 8, 0);
        }

        fixed (void* p = colors)
        {
            RL.UpdateMeshBuffer(gpu, Raylib_cs.Mesh.VboIdIndexColors, p, VertexCount * 4, 0);
        }

        fixed (void* p = indices)
        {
            RL.UpdateMeshBuffer(gpu, Raylib_cs.Mesh.VboIdIndexIndices, p, IndexCount * 2, 0);
        }

        // DrawMesh draws TriangleCount triangles of the index buffer, however large the buffer is.
        gpu.VertexCount = VertexCount;
        gpu.TriangleCount = IndexCount / 3;
        VertexCount = 0;
        IndexCount = 0;
        return ref gpu;
    }

    public void Dispose()
    {
        if (gpuVertexCapacity > 0)
        {
            RL.UnloadMesh(gpu);
            gpu = default;
            gpuVertexCapacity = 0;
            gpuIndexCapacity = 0;
        }
    }

    private void Reserve(int vertexCount, int indexCount)
    {
        if (vertexCount > positions.Length)
        {
            int size = Math.Min(MaxVertices, Math.Max(vertexCount, positions.Length * 2));
            Array.Resize(ref positions, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref colors, size);
        }

        if (indexCount > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
        }
    }

    private void MakeGpu(int vertexCount, int indexCount)
    {
        Dispose();
        int vertices = Math.Max(vertexCount, positions.Length);
        int indexSlots = Math.Max(indexCount, indices.Length);

        // raylib keeps (and on unload frees) CPU arrays beside the buffers; the buffers are what is drawn.
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vertices,
            TriangleCount = indexSlots / 3,
            Vertices = (float*)Zeroed(vertices * 12),
            TexCoords = (float*)Zeroed(vertices * 8),
            Colors = (byte*)Zeroed(vertices * 4),
            Indices = (ushort*)Zeroed(indexSlots * 2),
        };
        RL.UploadMesh(ref mesh, true);
        gpu = mesh;
        gpuVertexCapacity = vertices;
        gpuIndexCapacity = indexSlots - (indexSlots % 3);

        static void* Zeroed(int bytes)
        {
            void* memory = RL.MemAlloc((uint)Math.Max(bytes, 4));
            new Span<byte>(memory, bytes).Clear();
            return memory;
        }
    }
}
