using System.Collections.Immutable;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Audio;

namespace Wallmate.Engine.Assets;

/// <summary>
/// The asset types a bundle index or a resource file may name, found by name or by a file's extension.
/// Other projects add their own types (the rig runtime's models and clips) without the engine knowing
/// them. Registering is thread-safe; readers see a consistent list at every moment.
/// </summary>
public sealed class AssetTypeRegistry
{
    public const string TextType = "text";
    public const string TextureType = "texture";
    public const string AudioType = "audio";
    public const string TemplateType = "template";
    public const string ManifestType = "manifest";

    private ImmutableArray<AssetType> types = [];

    /// <summary>
    /// The built-in types plus whatever is registered while no engine runs: the registry of a program
    /// without an engine (the bundle builder), and the one each engine runtime copies when it is made,
    /// unless its options give another (<see cref="EngineOptions.AssetTypes"/>).
    /// </summary>
    public static AssetTypeRegistry Default { get; } = WithBuiltIns();

    /// <summary>
    /// What bundles and built-in resources use unless given another: the types of the engine the calling code
    /// works for (<see cref="EngineRuntime.Ambient"/>, so a worker decoding for an engine uses its types), or
    /// <see cref="Default"/> where there is none.
    /// </summary>
    public static AssetTypeRegistry Current => EngineRuntime.Ambient?.AssetTypes ?? Default;

    /// <summary>Every registered type, in the order of registration (a replaced type keeps its place).</summary>
    public IReadOnlyList<AssetType> Types => types;

    /// <summary>
    /// A fresh registry holding the built-in types: text (.txt .csv .json .bytes), texture (.png .jpg
    /// .jpeg), audio (.wav .mp3 .ogg), template (.template) and manifest (.manifest).
    /// </summary>
    public static AssetTypeRegistry WithBuiltIns()
    {
        var registry = new AssetTypeRegistry();
        registry.Register(new AssetType(TextType, typeof(TextAsset), static (bytes, name) => new TextAsset(name, bytes), ".txt", ".csv", ".json", ".bytes"));
        registry.Register(new AssetType(TextureType, typeof(Texture), static (bytes, name) => Texture.Decode(name, bytes), ".png", ".jpg", ".jpeg"));
        registry.Register(new AssetType(AudioType, typeof(AudioClip), static (bytes, name) => AudioClip.FromBytes(name, bytes), ".wav", ".mp3", ".ogg")
        {
            DisplayName = "audio clip",
        });
        registry.Register(new AssetType(TemplateType, typeof(ObjectTemplate), static (bytes, name) => ObjectTemplate.Decode(name, bytes), ObjectTemplate.Extension)
        {
            DisplayName = "object template",
        });
        registry.Register(new AssetType(ManifestType, typeof(BundleManifest), static (bytes, name) => BundleManifest.Decode(name, bytes), ".manifest"));
        return registry;
    }

    /// <summary>A registry with the same types, which then goes its own way.</summary>
    public AssetTypeRegistry Copy() => new() { types = types };

    /// <summary>
    /// Adds a type, or replaces the one of the same name (a renderer swapping in its GPU texture).
    /// </summary>
    /// <exception cref="ArgumentException">An extension already belongs to a type of another name.</exception>
    public void Register(AssetType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ImmutableInterlocked.Update(ref types, static (list, added) =>
        {
            foreach (AssetType other in list)
            {
                if (other.Name == added.Name)
                {
                    continue;
                }

                foreach (string extension in added.Extensions)
                {
                    if (other.Extensions.Contains(extension))
                    {
                        throw new ArgumentException($"asset type '{added.Name}': extension '{extension}' already belongs to '{other.Name}'", nameof(type));
                    }
                }
            }

            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].Name == added.Name)
                {
                    return list.SetItem(i, added);
                }
            }

            return list.Add(added);
        }, type);
    }

    public AssetType? Find(string? name)
    {
        foreach (AssetType type in types)
        {
            if (type.Name == name)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// The type a file name stands for, by its longest registered extension in any case
    /// ("a.model.json" is a model if ".model.json" is registered, text otherwise), or null.
    /// </summary>
    /// <param name="fileName">A file name or path; only the part after the last "/" or "\" counts.</param>
    /// <param name="baseName">The file name without that extension, the asset's name.</param>
    public AssetType? FindByFileName(string fileName, out string baseName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string file = fileName[(fileName.LastIndexOfAny(['/', '\\']) + 1)..];
        AssetType? best = null;
        int bestLength = 0;
        foreach (AssetType type in types)
        {
            foreach (string extension in type.Extensions)
            {
                if (extension.Length > bestLength && file.Length > extension.Length
                    && file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                {
                    best = type;
                    bestLength = extension.Length;
                }
            }
        }

        baseName = best is null ? file : file[..^bestLength];
        return best;
    }

    /// <summary>The types whose assets can be used as <paramref name="requested"/>, in registration order.</summary>
    public IReadOnlyList<AssetType> TypesFor(Type requested)
    {
        ArgumentNullException.ThrowIfNull(requested);
        return types.Where(t => requested.IsAssignableFrom(t.AssetClass)).ToArray();
    }
}
