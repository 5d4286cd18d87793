using Raylib_cs;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Rendering;
using Material = Wallmate.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using Shader = Wallmate.Engine.Rendering.Shader;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The built-in shaders' passes compiled for raylib, each the first time it is drawn with, and the uniform
/// locations of the material properties they use, looked up once per pass and name. A pass that does not
/// compile is logged once and draws with the default sprite pass.
/// </summary>
internal sealed class ShaderCache : IDisposable
{
    private readonly Dictionary<ShaderPass, CompiledPass> compiled = new(ReferenceEqualityComparer.Instance);
    private CompiledPass? sprite;

    /// <summary>The default sprite pass: texture times vertex colour.</summary>
    public CompiledPass Sprite => sprite ??= Get(Shader.Default.Passes[0]);

    public CompiledPass Get(ShaderPass pass)
    {
        if (compiled.TryGetValue(pass, out CompiledPass? found))
        {
            return found;
        }

        RlShader shader = RL.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
        CompiledPass made;
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader pass '{pass.Name}' did not compile; drawing with the default sprite shader instead");
            // The sprite pass falls back on raylib's own default shader, which does the same.
            made = pass == Shader.Default.Passes[0] ? new CompiledPass(DefaultShader(), owned: false) : Sprite;
        }
        else
        {
            made = new CompiledPass(shader, owned: true);
        }

        compiled.Add(pass, made);
        return made;
    }

    private static unsafe RlShader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    public void Dispose()
    {
        foreach (CompiledPass pass in compiled.Values)
        {
            pass.Unload();
        }

        compiled.Clear();
    }
}

/// <summary>One compiled pass and the locations of its uniforms by name.</summary>
internal sealed class CompiledPass(RlShader shader, bool owned)
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private bool unloaded;

    public RlShader Shader { get; } = shader;

    public int TexelSize { get; } = RL.GetShaderLocation(shader, "_texelSize");

    public int ColDiffuse { get; } = RL.GetShaderLocation(shader, "colDiffuse");

    /// <summary>The uniform's location, -1 when the pass does not use it.</summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int location))
        {
            location = RL.GetShaderLocation(Shader, name);
            locations.Add(name, location);
        }

        return location;
    }

    /// <summary>Hands the material's float properties to the pass.</summary>
    public void SetFloats(Material material)
    {
        foreach (KeyValuePair<string, float> property in material.FloatTable)
        {
            int location = Location(property.Key);
            if (location >= 0)
            {
                RL.SetShaderValue(Shader, location, property.Value, ShaderUniformDataType.Float);
            }
        }
    }

    public void Unload()
    {
        if (owned && !unloaded)
        {
            unloaded = true;
            RL.UnloadShader(Shader);
        }
    }
}
