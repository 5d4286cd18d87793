using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// A shader (found by name) with the values it draws with: a main texture, a colour and named float
/// properties such as "_Progress" or "_blurSize". A back end reads these when it draws, so a change shows
/// from the next draw on. Main thread only.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>A material of the shader named <paramref name="shaderName"/>; an unknown name logs an error and uses the default shader.</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName ?? throw new ArgumentNullException(nameof(shaderName))))
    {
    }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
    }

    /// <summary>A copy of <paramref name="other"/>: same shader, texture, colour and properties.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        MainTexture = other.MainTexture;
        Color = other.Color;
        Blend = other.Blend;
        foreach ((string name, float value) in other.floats)
        {
            floats[name] = value;
        }
    }

    public Shader Shader { get; set; }

    public string ShaderName => Shader.Name;

    public int PassCount => Shader.PassCount;

    /// <summary>The texture the shader samples as <c>texture0</c>; white when null.</summary>
    public ITexture? MainTexture { get; set; }

    /// <summary>Multiplies everything drawn with this material (meshes: <c>colDiffuse</c>).</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>How it combines with what is under it (alpha over unless set).</summary>
    public BlendMode Blend { get; set; }

    /// <summary>The float properties set so far, for a back end to hand to the shader.</summary>
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The same properties as a dictionary a back end can walk without allocating an enumerator.</summary>
    internal Dictionary<string, float> FloatTable => floats;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
    }

    /// <summary>The property's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float value) ? value : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public override string ToString() => $"Material ({Shader.Name})";
}
