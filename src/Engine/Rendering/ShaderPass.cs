namespace Wallmate.Engine.Rendering;

/// <summary>One way through a shader: a vertex and a fragment program (GLSL 330 core).</summary>
public sealed class ShaderPass(string name, string vertexSource, string fragmentSource)
{
    public string Name { get; } = name;

    public string VertexSource { get; } = vertexSource;

    public string FragmentSource { get; } = fragmentSource;
}
