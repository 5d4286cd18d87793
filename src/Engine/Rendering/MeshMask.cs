using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// A shape that a masked mesh is clipped to: the mask mesh's triangles, taken to target pixels by
/// <see cref="ToTarget"/>, wherever <see cref="Texture"/> (its main texture, mapped by the mesh's texture
/// coordinates) is more than half opaque; without a texture, wherever the triangles are.
/// </summary>
public readonly record struct MeshMask(Mesh Mesh, Matrix4x4 ToTarget, ITexture? Texture);
