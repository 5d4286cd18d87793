using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wallmate.Engine.Imaging;
using Material = Wallmate.Engine.Rendering.Material;
using Mesh = Wallmate.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Meshes with the default mesh shader are gathered while they share a material, texture and blending,
/// and drawn in one call when anything else is drawn, the target changes or the frame ends. It is never
/// flushed to the GPU on its own: a software rasteriser pays a scene's set-up and its threads' hand-over for
/// every flush, more than it gains by filling one part while the next is gathered. Drawing order is kept: a
/// batch only ever holds meshes drawn one right after another.
/// </summary>
public sealed partial class RaylibGraphics
{
    private readonly MeshBatch meshBatch = new();
    private readonly ConditionalWeakTable<Mesh, object> reportedMeshes = [];
    private Material? batchMaterial;
    private Texture2D batchTexture;
    private Blending batchBlending;

    private void AddToMeshBatch(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 color)
    {
        bool opaque = FastPaths && material.Blend == Rendering.BlendMode.Alpha && color.A == 255 && IsOpaque(material.MainTexture) && AllOpaque(mesh.Colors);
        Blending wanted = opaque ? Blending.Replace : BlendingOf(material, material.Shader.Passes[0]);
        Texture2D texture = TextureOf(material.MainTexture);
        if (!meshBatch.IsEmpty && (!ReferenceEquals(batchMaterial, material) || batchTexture.Id != texture.Id || batchBlending != wanted || !meshBatch.Fits(mesh)))
        {
            FlushMeshes();
        }

        if (meshBatch.IsEmpty)
        {
            // Whatever was drawn before goes first.
            ApplyPendingClear();
            Rlgl.DrawRenderBatchActive();
            batchMaterial = material;
            batchTexture = texture;
            batchBlending = wanted;
        }

        if (!meshBatch.Add(mesh, toTarget, color) && !reportedMeshes.TryGetValue(mesh, out _))
        {
            reportedMeshes.Add(mesh, mesh);
            Logging.Log.Error($"{mesh}: its triangles name vertices it no longer has; it is not drawn until they are set again");
        }

        if (!FastPaths)
        {
            FlushMeshes();
        }
    }

    /// <summary>Draws the gathered meshes, if any.</summary>
    private void FlushMeshes()
    {
        if (meshBatch.IsEmpty || batchMaterial is null)
        {
            return;
        }

        Material material = batchMaterial;
        batchMaterial = null;
        UseBlending(batchBlending);
        CompiledPass pass = shaders.Get(material.Shader.Passes[0]);
        SetUniforms(pass, material, material.MainTexture, Color32.White);

        // Colours and positions are already in the vertices: white and identity leave them as they are.
        DrawWithMeshMaterial(meshBatch.Upload(), pass, batchTexture, Color32.White, Matrix4x4.Identity);
    }

    /// <summary>Draws every mesh and quad gathered so far, in the order they came.</summary>
    private void FlushDrawing()
    {
        FlushMeshes();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawWithMeshMaterial(in Raylib_cs.Mesh mesh, CompiledPass pass, Texture2D texture, Color32 color, in Matrix4x4 transform)
    {
        if (!meshMaterialMade)
        {
            meshMaterial = RL.LoadMaterialDefault();
            meshMaterialMade = true;
        }

        unsafe
        {
            meshMaterial.Shader = pass.Shader;
            meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(color);
        }

        RL.DrawMesh(mesh, meshMaterial, transform);
    }

    private static bool AllOpaque(ReadOnlySpan<Color32> colors)
    {
        foreach (Color32 c in colors)
        {
            if (c.A != 255)
            {
                return false;
            }
        }

        return true;
    }
}
