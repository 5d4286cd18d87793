using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Assets;

/// <summary>
/// A picture as an asset: its pixels decoded on the CPU. A renderer that keeps a copy on the GPU derives
/// from this (and registers a "texture" decoder that makes its own type), uploads in its own time, and
/// frees the copy in <see cref="Asset.OnUnloaded"/>.
/// </summary>
public class Texture : Asset
{
    public Texture(string name, Image image)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(image);
        Image = image;
    }

    public Image Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> when they are neither.</summary>
    public static Texture Decode(string name, byte[] bytes) => new(name, ImageCodec.Decode(bytes));

    public override string ToString() => $"Texture '{Name}' ({Width}x{Height})";
}
