using System.Numerics;
using Raylib_cs;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Material = Wallmate.Engine.Rendering.Material;
using Mesh = Wallmate.Engine.Rendering.Mesh;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Masked meshes, through the target's stencil: the masks write a number into the stencil where their texture
/// is more than half opaque, without touching the colour, and the mesh is then drawn where the stencil holds
/// that number. Each masked draw takes the next number, so masks never need clearing between draws, nor
/// between frames: what an earlier draw left holds a number no later draw takes until the numbers run out, and
/// the stencil is cleared only then (after 255 masked draws), the first time and when the target's size
/// changes. A whole-target clear costs a software rasteriser a read and a write of every pixel (it keeps the
/// depth bits beside the stencil), more than the masked draws themselves. A render texture gets its
/// stencil the first time something masked is drawn into it. Without a stencil (a window made without one),
/// masked meshes are drawn whole and that is logged once.
/// </summary>
public sealed partial class RaylibGraphics
{
    private readonly StencilState windowStencil = new();
    private int windowStencilBits = -1;
    private bool reportedNoStencil;

    public void DrawMaskedMesh(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 tint, IReadOnlyList<MeshMask> masks)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(masks);
        if (mesh.IndexCount == 0 || masks.Count == 0)
        {
            return;
        }

        ApplyPendingClear();
        FlushDrawing();
        StencilState? stencil = StencilOfTarget();
        if (stencil is null)
        {
            if (!reportedNoStencil)
            {
                reportedNoStencil = true;
                Logging.Log.Error($"no stencil buffer to mask with in {(target is null ? "the window" : target.ToString())}; masked meshes are drawn whole");
            }

            DrawMesh(mesh, toTarget, material, tint);
            return;
        }

        int reference = stencil.Next(targetWidth, targetHeight);
        GlCalls.MarkStencil(reference);
        Rlgl.ColorMask(false, false, false, false);
        CompiledPass pass = shaders.Get(Rendering.Shader.MeshMask);
        // Indexed: a foreach over the interface boxes an enumerator for every masked mesh of every frame.
        for (int i = 0; i < masks.Count; i++)
        {
            MeshMask mask = masks[i];
            if (mask.Mesh.IndexCount > 0)
            {
                DrawWithMeshMaterial(resources.Mesh(mask.Mesh).Mesh, pass, TextureOf(mask.Texture), Color32.White, Matrix4x4.Transpose(mask.ToTarget));
            }
        }

        Rlgl.ColorMask(true, true, true, true);
        GlCalls.TestStencil(reference);
        DrawMesh(mesh, toTarget, material, tint);
        FlushDrawing();
        GlCalls.EndStencil();
    }

    /// <summary>The current target's stencil, made for a render texture that has none yet; null when there can be none.</summary>
    private StencilState? StencilOfTarget()
    {
        if (!GlCalls.StencilAvailable)
        {
            return null;
        }

        if (target is null)
        {
            if (windowStencilBits < 0)
            {
                windowStencilBits = GlCalls.StencilBits(0);
            }

            return windowStencilBits > 0 ? windowStencil : null;
        }

        GpuTarget record = resources.TargetRecord(target)!;
        if (record.HasStencil is null)
        {
            record.StencilBuffer = GlCalls.AttachStencil(record.Target.Id, target.Width, target.Height);
            record.HasStencil = GlCalls.StencilBits(record.Target.Id) > 0;
        }

        return record.HasStencil == true ? record.Stencil : null;
    }
}

/// <summary>The stencil numbers a target has handed out since its stencil was last cleared.</summary>
internal sealed class StencilState
{
    private int width = -1;
    private int height = -1;
    private int last;

    /// <summary>
    /// The number for the next masked draw into the bound target of this size, clearing its stencil first when
    /// the numbers have run out, the stencil is new or the target's size changed (a resized window's stencil
    /// holds whatever it holds).
    /// </summary>
    public int Next(int targetWidth, int targetHeight)
    {
        if (last >= 255 || width != targetWidth || height != targetHeight)
        {
            GlCalls.ClearStencil();
            width = targetWidth;
            height = targetHeight;
            last = 0;
        }

        return ++last;
    }
}
