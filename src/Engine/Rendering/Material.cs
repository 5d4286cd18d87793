using Wallmate.Engine.Assets;

namespace Wallmate.Engine.Rendering;

/// <summary>A shader, found by name, with its main texture and named float properties (such as "_Progress").</summary>
public sealed class Material(string shaderName)
{
    private readonly Dictionary<string, float> floats = [];

    public string ShaderName { get; } = shaderName ?? throw new ArgumentNullException(nameof(shaderName));

    public Texture? MainTexture { get; set; }

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>The property's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float value) ? value : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);
}
