using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Headless;

/// <summary>What a headless draw call asked for.</summary>
public enum DrawCommandKind
{
    Clear,
    Quad,
    Mesh,
    Text,
    Blit,
    Label,
}

/// <summary>
/// One recorded draw call: what would have been drawn, into which target (null: the window), with which
/// material and the material's values at that moment (<see cref="Floats"/>, <see cref="ShaderName"/>).
/// </summary>
public sealed record DrawCommand(DrawCommandKind Kind, RenderTexture? Target)
{
    public Color32 Color { get; init; }

    public ITexture? Texture { get; init; }

    public Material? Material { get; init; }

    /// <summary>The shader drawn with (the material's, or the default one).</summary>
    public string ShaderName { get; init; } = Shader.SpriteDefaultName;

    public int Pass { get; init; }

    /// <summary>A copy of the material's float properties when the call was made.</summary>
    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

    /// <summary>A quad's corners (bottom left, bottom right, top right, top left) in target pixels.</summary>
    public Vector2[] Corners { get; init; } = [];

    public Vector2 UvMin { get; init; }

    public Vector2 UvMax { get; init; }

    public Mesh? Mesh { get; init; }

    public Matrix4x4 Transform { get; init; } = Matrix4x4.Identity;

    /// <summary>A masked mesh's masks, as they were when it was drawn; empty for a mesh drawn whole.</summary>
    public IReadOnlyList<MeshMask> Masks { get; init; } = [];

    /// <summary>A text's or label's characters, markup included.</summary>
    public string Text { get; init; } = string.Empty;

    public float Size { get; init; }

    /// <summary>A text's anchor point, or a label's top-left position.</summary>
    public Vector2 Position { get; init; }

    /// <summary>A blit's source (as <see cref="Texture"/>) and the part of the destination it covers.</summary>
    public Rect Area { get; init; } = Rect.Unit;

    /// <summary>The centre of a quad (the average of its corners).</summary>
    public Vector2 Centre => Corners.Length == 4 ? (Corners[0] + Corners[1] + Corners[2] + Corners[3]) / 4f : Position;
}
