using System.Runtime.InteropServices;
using Mesh = Wallmate.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// A mesh drawn with a shader of its own (the default mesh shader's meshes go through the device's batch),
/// uploaded as dynamic buffers. Its native arrays come from raylib's allocator so that raylib frees
/// them with the mesh; per frame only the buffers whose version moved are written, straight from the
/// engine's arrays, which allocates nothing.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private int layout = -1;
    private int positions = -1;
    private int uvs = -1;
    private int colors = -1;
    private int triangles = -1;

    public Raylib_cs.Mesh Mesh;

    public bool Uploaded { get; private set; }

    public void Update(Mesh source)
    {
        if (!Uploaded || layout != source.LayoutVersion)
        {
            Make(source);
            return;
        }

        Upload(ref positions, source.PositionsVersion, Raylib_cs.Mesh.VboIdIndexVertices, MemoryMarshal.AsBytes(source.Positions));
        Upload(ref uvs, source.UvsVersion, Raylib_cs.Mesh.VboIdIndexTexCoords, MemoryMarshal.AsBytes(source.Uvs));
        Upload(ref colors, source.ColorsVersion, Raylib_cs.Mesh.VboIdIndexColors, MemoryMarshal.AsBytes(source.Colors));
        Upload(ref triangles, source.TrianglesVersion, Raylib_cs.Mesh.VboIdIndexIndices, MemoryMarshal.AsBytes(source.Triangles));
    }

    public void Unload()
    {
        if (Uploaded)
        {
            Uploaded = false;
            RL.UnloadMesh(Mesh);
            Mesh = default;
        }
    }

    // Writes one buffer straight from the engine's array, when its version moved since it was last written.
    private void Upload(ref int uploaded, int version, int buffer, ReadOnlySpan<byte> data)
    {
        if (uploaded == version)
        {
            return;
        }

        fixed (void* bytes = data)
        {
            RL.UpdateMeshBuffer(Mesh, buffer, bytes, data.Length, 0);
        }

        uploaded = version;
    }

    private void Make(Mesh source)
    {
        Unload();
        int count = source.VertexCount;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = source.IndexCount / 3,
            Vertices = (float*)Copy(MemoryMarshal.AsBytes(source.Positions)),
            TexCoords = (float*)Copy(MemoryMarshal.AsBytes(source.Uvs)),
            Colors = (byte*)Copy(MemoryMarshal.AsBytes(source.Colors)),
            Indices = (ushort*)Copy(MemoryMarshal.AsBytes(source.Triangles)),
        };
        RL.UploadMesh(ref mesh, true);
        Mesh = mesh;
        Uploaded = true;
        layout = source.LayoutVersion;
        positions = source.PositionsVersion;
        uvs = source.UvsVersion;
        colors = source.ColorsVersion;
        triangles = source.TrianglesVersion;

        static void* Copy(ReadOnlySpan<byte> bytes)
        {
            void* memory = RL.MemAlloc((uint)Math.Max(bytes.Length, 4));
            bytes.CopyTo(new Span<byte>(memory, bytes.Length));
            return memory;
        }
    }
}
