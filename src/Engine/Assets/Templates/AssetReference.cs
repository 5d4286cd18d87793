namespace Wallmate.Engine.Assets.Templates;

/// <summary>
/// An asset a template names for a field: <c>{"$asset": "loading", "$bundle": "BundleRes.Texture.loading"}</c>.
/// Without a bundle it means an asset of the template's own bundle.
/// </summary>
public readonly record struct AssetReference(string? Bundle, string Asset);

/// <summary>
/// Finds the asset a template names, as the program's asset loading sees fit (bundles and their
/// dependencies, or built-in resources); null when there is none of that type.
/// </summary>
public delegate object? AssetResolver(AssetReference reference, Type type);
