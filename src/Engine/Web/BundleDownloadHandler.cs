using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;

namespace Wallmate.Engine.Web;

/// <summary>
/// Receives a bundle file and opens it (off the main thread) once it is in. Bytes that are not a bundle
/// make the request fail with an error text; a failed request has no bundle.
/// </summary>
public sealed class BundleDownloadHandler : DownloadHandler
{
    private readonly AssetTypeRegistry types;
    private AssetBundle? opened;

    internal BundleDownloadHandler(AssetTypeRegistry types)
    {
        this.types = types;
    }

    /// <summary>The received bundle; null until the request is done and when it failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal override string? Prepare(byte[] body, string url)
    {
        opened = AssetBundle.Open(body, url, types);
        return opened is null ? "the received data is not a readable asset bundle" : null;
    }

    internal void PublishBundle() => AssetBundle = opened;
}
