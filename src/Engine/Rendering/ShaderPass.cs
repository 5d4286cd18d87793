namespace Wallmate.Engine.Rendering;

/// <summary>
/// One way through a shader: a vertex and a fragment program (GLSL 330 core). A pass whose colour comes out
/// <see cref="Premultiplied"/> (already multiplied by its alpha) is blended with the factors for such colour,
/// which give the same picture with one multiply less in the blend, and a correct multiply blend at partial
/// opacity.
/// </summary>
public sealed class ShaderPass(string name, string vertexSource, string fragmentSource, bool premultiplied = false)
{
    public string Name { get; } = name;

    public string VertexSource { get; } = vertexSource;

    public string FragmentSource { get; } = fragmentSource;

    public bool Premultiplied { get; } = premultiplied;
}
