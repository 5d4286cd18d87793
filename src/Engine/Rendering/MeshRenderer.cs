namespace Wallmate.Engine.Rendering;

/// <summary>Draws its object's mesh (a unit quad unless a mesh is given) with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
}
