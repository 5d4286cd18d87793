using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object with a material: <see cref="Mesh"/>, or a unit quad (1 x 1 world units,
/// centred, texture coordinates 0..1) when none is given. Without a material it draws the default mesh
/// shader in white; a material without a main texture draws its colour. With <see cref="Masks"/> it shows
/// only where one of them is drawn (where its main texture is more than half opaque), as eyes are clipped
/// to their whites.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private readonly List<MeshMask> maskShapes = [];

    public Material? Material { get; set; }

    /// <summary>The triangles to draw; null for the unit quad.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// The renderers whose shapes clip this one, as they are at the moment it draws (their own order, colour
    /// and enabled state do not matter); empty to draw whole. A destroyed mask no longer covers anything.
    /// </summary>
    public List<MeshRenderer> Masks { get; } = [];

    protected internal override void Draw(in DrawContext context)
    {
        Mesh mesh = Mesh ?? context.Rendering.UnitQuad;
        if (mesh.IndexCount == 0)
        {
            return;
        }

        Material material = Material ?? context.Rendering.DefaultMeshMaterial;
        Matrix4x4 toTarget = Transform.LocalToWorld * context.WorldToTarget;
        if (Masks.Count == 0)
        {
            context.Device.DrawMesh(mesh, toTarget, material, Color);
            return;
        }

        maskShapes.Clear();
        foreach (MeshRenderer mask in Masks)
        {
            if (mask is { IsDestroyed: false, SceneObject: not null })
            {
                maskShapes.Add(new MeshMask(mask.Mesh ?? context.Rendering.UnitQuad, mask.Transform.LocalToWorld * context.WorldToTarget, mask.Material?.MainTexture));
            }
        }

        context.Device.DrawMaskedMesh(mesh, toTarget, material, Color, maskShapes);
    }
}
