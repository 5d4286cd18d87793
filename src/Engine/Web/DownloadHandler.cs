using Wallmate.Engine.Assets;

namespace Wallmate.Engine.Web;

/// <summary>
/// What a web request received, readable once the request is done: the body as bytes and as UTF-8 text.
/// A failed request keeps whatever body came with it (an HTTP error page, say); a HEAD request has an
/// empty body.
/// </summary>
public class DownloadHandler
{
    private string? text;

    internal DownloadHandler()
    {
    }

    /// <summary>The received body; null until the request is done, or when nothing was received.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text without a byte-order mark; null when <see cref="Data"/> is.</summary>
    public string? Text => Data is null ? null : text ??= TextAsset.DecodeUtf8(Data);

    /// <summary>Off the main thread, after a successful transfer: makes what the handler hands out. Returns an error text or null.</summary>
    internal virtual string? Prepare(byte[] body, string url) => null;

    /// <summary>On the main thread, when the request completes.</summary>
    internal void Publish(byte[]? body) => Data = body;
}
