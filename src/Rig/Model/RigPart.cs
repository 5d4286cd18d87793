namespace Wallmate.Rig.Model;

/// <summary>A group of meshes sharing an opacity that clips can fade (a hat, a tear drop).</summary>
public sealed record RigPart(string Id, float Opacity);
