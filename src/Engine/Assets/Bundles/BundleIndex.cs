namespace Wallmate.Engine.Assets.Bundles;

/// <summary>The index entry of a bundle file, as JSON; the README of the Assets folder describes it.</summary>
internal sealed class BundleIndex
{
    public int format;
    public string name = string.Empty;
    public int version;
    public List<BundleIndexAsset>? assets;
}

internal sealed class BundleIndexAsset
{
    public string name = string.Empty;
    public string type = string.Empty;
    public string entry = string.Empty;
}
