namespace Wallmate.Rig.Model;

public enum DeformerKind
{
    /// <summary>Rotates and scales its children about an origin.</summary>
    Rotation,

    /// <summary>Bends its children with a grid of control points over a rectangle.</summary>
    Warp,
}
