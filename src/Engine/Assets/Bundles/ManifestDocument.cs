namespace Wallmate.Engine.Assets.Bundles;

/// <summary>The manifest asset's JSON: every bundle of a build with its direct dependencies.</summary>
internal sealed class ManifestDocument
{
    public int format;
    public List<ManifestBundle>? bundles;
}

internal sealed class ManifestBundle
{
    public string name = string.Empty;
    public List<string>? dependencies;
}
