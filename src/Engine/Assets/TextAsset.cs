using System.Text;

namespace Wallmate.Engine.Assets;

/// <summary>
/// A file kept as its bytes, readable as UTF-8 text (a leading byte-order mark is not part of the text;
/// bytes that are not UTF-8 read as U+FFFD). Tables, JSON data and raw binary files load as this.
/// </summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        this.text = text;
    }

    /// <summary>The file as it was stored, byte-order mark included.</summary>
    public ReadOnlyMemory<byte> Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, decoded on first use.</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    public override string ToString() => $"TextAsset '{Name}' ({bytes.Length} bytes)";

    /// <summary>UTF-8 without its byte-order mark; invalid sequences become U+FFFD rather than failing.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> utf8)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }

        return Encoding.UTF8.GetString(utf8);
    }
}
