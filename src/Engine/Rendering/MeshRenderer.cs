namespace Wallmate.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object with a material: <see cref="Mesh"/>, or a unit quad (1 x 1 world units,
/// centred, texture coordinates 0..1) when none is given. Without a material it draws the default mesh
/// shader in white; a material without a main texture draws its colour.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Material? Material { get; set; }

    /// <summary>The triangles to draw; null for the unit quad.</summary>
    public Mesh? Mesh { get; set; }

    protected internal override void Draw(in DrawContext context)
    {
        Mesh mesh = Mesh ?? context.Rendering.UnitQuad;
        if (mesh.IndexCount == 0)
        {
            return;
        }

        Material material = Material ?? context.Rendering.DefaultMeshMaterial;
        context.Device.DrawMesh(mesh, Transform.LocalToWorld * context.WorldToTarget, material, Color);
    }
}
