using Wallmate.Engine.Json;

namespace Wallmate.Engine.Assets.Templates;

/// <summary>
/// A tree of scene objects stored as JSON (asset type "template", files "*.template"): names, active
/// flags, transforms, children, and components with the values of their public fields and settable
/// properties. <see cref="Instantiate(Transform?, AssetResolver?)"/> creates a fresh copy each time.
/// Immutable once decoded.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    /// <summary>The file extension of object templates, with its dot; asset paths in bundles end with it.</summary>
    public const string Extension = ".template";

    private ObjectTemplate(string name, TemplateDocument document, string[] referencedBundles)
        : base(name)
    {
        Document = document;
        ReferencedBundles = referencedBundles;
    }

    /// <summary>The name of the object the template makes.</summary>
    public string RootName => Document.root!.name;

    /// <summary>The bundles the template's asset references name ("$bundle"), each once, in the order met.</summary>
    public IReadOnlyList<string> ReferencedBundles { get; }

    internal TemplateDocument Document { get; }

    /// <summary>Reads a template. Throws <see cref="InvalidDataException"/> when the JSON is not one.</summary>
    public static ObjectTemplate Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        TemplateDocument document;
        try
        {
            document = JsonMapper.FromJson<TemplateDocument>(TextAsset.DecodeUtf8(bytes));
        }
        catch (JsonMapperException e)
        {
            throw new InvalidDataException("not an object template: " + e.Message, e);
        }

        if (document.format != 1)
        {
            throw new InvalidDataException($"object template format {document.format} is not the one this engine reads (1)");
        }

        if (document.root is null)
        {
            throw new InvalidDataException("the object template has no root object");
        }

        var bundles = new List<string>();
        Check(document.root, "", bundles);
        return new ObjectTemplate(name, document, [.. bundles.Distinct(StringComparer.OrdinalIgnoreCase)]);
    }

    /// <summary>
    /// Creates the objects under <paramref name="parent"/> (a new root when null) in the engine of the
    /// calling thread (or the parent's). See <see cref="Instantiate(EngineRuntime, Transform?, AssetResolver?)"/>.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, AssetResolver? resolveAsset = null) =>
        Instantiate(parent?.SceneObject.Runtime ?? EngineRuntime.Current, parent, resolveAsset);

    /// <summary>
    /// Creates the objects and their components, sets the components' values, and only then activates the
    /// copy, so every component's creation hook sees the whole tree with its values. A component type that
    /// is unknown or ambiguous, or a value that does not fit, is left out with an error line naming the
    /// template, the object and the component; the rest is made. Returns the new root, or null (with an
    /// error line) when the template's bundle was unloaded with its objects. <paramref name="resolveAsset"/>
    /// finds the assets that references name; references without a bundle try the template's own bundle first.
    /// </summary>
    public SceneObject? Instantiate(EngineRuntime runtime, Transform? parent = null, AssetResolver? resolveAsset = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AssertMainThread("instantiate an object template");
        if (IsUnloaded)
        {
            Logging.Log.Error($"object template '{Name}' was unloaded with its bundle and cannot be instantiated");
            return null;
        }

        return new TemplateInstantiator(this, runtime, resolveAsset).Run(parent);
    }

    public override string ToString() => $"ObjectTemplate '{Name}' (root '{RootName}')";

    private static void Check(TemplateNode node, string path, List<string> bundles)
    {
        if (node.name is null)
        {
            throw new InvalidDataException($"an object under '{path}' has no name");
        }

        string here = path.Length == 0 ? node.name : path + "/" + node.name;
        foreach (TemplateComponent? component in node.components ?? [])
        {
            if (component is null || string.IsNullOrWhiteSpace(component.type))
            {
                throw new InvalidDataException($"a component of '{here}' has no type");
            }

            foreach (object? value in component.fields?.Values ?? (IEnumerable<object?>)[])
            {
                bundles.AddRange(TemplateValues.BundlesNamedIn(value));
            }
        }

        foreach (TemplateNode? child in node.children ?? [])
        {
            if (child is null)
            {
                throw new InvalidDataException($"'{here}' has a null child");
            }

            Check(child, here, bundles);
        }
    }
}
