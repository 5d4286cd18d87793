using System.Collections.Frozen;
using System.Reflection;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// A named shader with one or more passes. The build's shaders are GLSL 330 programs kept as text files
/// in Shaders/ beside this one (embedded in the assembly); a back end compiles a pass when it first draws
/// with it. Every program sees the same inputs: the attributes <c>vertexPosition</c>, <c>vertexTexCoord</c>,
/// <c>vertexColor</c>, the uniforms <c>mvp</c>, <c>texture0</c> (the main texture), <c>colDiffuse</c>
/// (the material's colour times the drawable's tint), <c>_texelSize</c> (1 / the main texture's size) and
/// the material's float properties by their names.
/// </summary>
public sealed class Shader
{
    public const string SpriteDefaultName = "Sprites/Default";
    public const string MeshDefaultName = "Unlit/Texture";
    public const string ProgressBarName = "Wallmate/ProgressBar";
    public const string ImageBlurName = "ImageEffect/ImageBlur";

    private static readonly FrozenDictionary<string, Shader> BuiltIns = CreateBuiltIns();

    // Not a material's shader, so not one Find knows: the back end draws masks into the stencil with it.
    private static readonly Lazy<ShaderPass> MeshMaskPass = new(() => new ShaderPass("mesh mask", MeshDefault.Passes[0].VertexSource, Source("meshmask.fs")));

    private Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        Name = name;
        Passes = passes;
    }

    public string Name { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>The shader of sprites, UI and copies: the main texture times the vertex colour.</summary>
    public static Shader Default => BuiltIns[SpriteDefaultName];

    /// <summary>The shader of meshes: the main texture times the vertex colour times the material colour, written premultiplied.</summary>
    public static Shader MeshDefault => BuiltIns[MeshDefaultName];

    /// <summary>The pass that draws a mesh's mask: the mesh's own vertex program, and only what of its texture is more than half opaque, with no colour.</summary>
    internal static ShaderPass MeshMask => MeshMaskPass.Value;

    /// <summary>The names <see cref="Find"/> knows.</summary>
    public static IEnumerable<string> Names => BuiltIns.Keys;

    /// <summary>The shader of that name; an unknown name logs an error line and gives <see cref="Default"/>.</summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (BuiltIns.TryGetValue(name, out Shader? shader))
        {
            return shader;
        }

        Log.Error($"shader '{name}' not found: drawing with '{SpriteDefaultName}' instead (known: {string.Join(", ", BuiltIns.Keys.Order(StringComparer.Ordinal))})");
        return Default;
    }

    /// <summary>Whether <see cref="Find"/> knows <paramref name="name"/>.</summary>
    public static bool Exists(string? name) => name is not null && BuiltIns.ContainsKey(name);

    public override string ToString() => $"Shader '{Name}' ({PassCount} pass{(PassCount == 1 ? string.Empty : "es")})";

    private static FrozenDictionary<string, Shader> CreateBuiltIns()
    {
        string quadVertex = Source("quad.vs");
        string blur = Source("blur.fs");
        var list = new[]
        {
            new Shader(SpriteDefaultName, [new ShaderPass("sprite", quadVertex, Source("sprite.fs"))]),
            new Shader(MeshDefaultName, [new ShaderPass("mesh", Source("mesh.vs"), Source("mesh.fs"), premultiplied: true)]),
            new Shader(ProgressBarName, [new ShaderPass("fill", quadVertex, Source("progressbar.fs"))]),
            new Shader(ImageBlurName,
            [
                new ShaderPass("horizontal", quadVertex, Define(blur, "BLUR_AXIS", "vec2(1.0, 0.0)")),
                new ShaderPass("vertical", quadVertex, Define(blur, "BLUR_AXIS", "vec2(0.0, 1.0)")),
            ]),
        };
        return list.ToFrozenDictionary(s => s.Name, StringComparer.Ordinal);
    }

    // One source, several passes: the define goes right after the #version line, which must come first.
    private static string Define(string source, string name, string value)
    {
        int lineEnd = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return source[..lineEnd] + $"#define {name} {value}\n" + source[lineEnd..];
    }

    private static string Source(string file)
    {
        Assembly assembly = typeof(Shader).Assembly;
        string resource = "Wallmate.Engine.Rendering.Shaders." + file;
        using Stream stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"the shader source {resource} is not embedded in {assembly.GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
