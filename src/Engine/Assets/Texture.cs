using Wallmate.Engine.Imaging;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Assets;

/// <summary>
/// A picture as an asset: its pixels decoded on the CPU. A renderer that keeps a copy on the GPU derives
/// from this (and registers a "texture" decoder that makes its own type), uploads in its own time, and
/// frees the copy in <see cref="Asset.OnUnloaded"/>. The pixels can be replaced (from encoded bytes, or from
/// the screen at the end of a frame); <see cref="Version"/> then goes up, so a renderer that uploaded an
/// older version knows to upload again. Pixel rows are top row first, as in <see cref="Imaging.Image"/>.
/// </summary>
public class Texture : Asset, ITexture
{
    // What Image gives once the pixels were let go: the size stays in width and height.
    private static readonly Image Discarded = new(1, 1);

    private int width;
    private int height;

    // The encoded bytes the pixels came from, kept (a small fraction of their size) while a draw-only picture's
    // pixels are let go, so they can be decoded again; dropped once the pixels are new or kept anyway.
    private byte[]? encoded;

    public Texture(string name, Image image)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(image);
        Image = image;
        width = image.Width;
        height = image.Height;
    }

    /// <summary>A blank (transparent black) texture of the given size, to fill later.</summary>
    public Texture(string name, int width, int height)
        : this(name, new Image(width, height))
    {
    }

    /// <summary>The pixels, rows top first; a 1 x 1 stand-in once they were let go (see <see cref="Readable"/>).</summary>
    public Image Image { get; private set; }

    public int Width => width;

    public int Height => height;

    /// <summary>
    /// Whether the pixels stay in memory once a window back end holds the texture on the GPU (true by
    /// default). A picture that is only ever drawn (a background, a character's atlas) can let them go and
    /// save its size in memory; its <see cref="Image"/> is then a stand-in until new pixels replace it.
    /// </summary>
    public bool Readable { get; set; } = true;

    /// <summary>Whether the pixels were let go after their upload.</summary>
    public bool PixelsDiscarded { get; private set; }

    /// <summary>Goes up by one each time the pixels are replaced; starts at 0.</summary>
    public int Version { get; private set; }

    /// <summary>Whether pixels that were let go can be had again, decoded from the bytes they came from.</summary>
    public bool CanRestorePixels => PixelsDiscarded && encoded is not null;

    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> when they are neither.</summary>
    public static Texture Decode(string name, byte[] bytes) => new(name, ImageCodec.Decode(bytes)) { encoded = bytes };

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. Bytes that are neither (or null, or broken) are
    /// logged as an error and return false; the texture is left as it was.
    /// </summary>
    public bool LoadEncoded(byte[]? pngOrJpeg)
    {
        if (pngOrJpeg is null || pngOrJpeg.Length == 0)
        {
            Log.Error($"texture '{Name}': no picture bytes to load");
            return false;
        }

        Image decoded;
        try
        {
            decoded = ImageCodec.Decode(pngOrJpeg);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"texture '{Name}': {e.Message}");
            return false;
        }

        ReplaceImage(decoded);
        encoded = pngOrJpeg;
        return true;
    }

    /// <summary>Replaces size and pixels with <paramref name="image"/> (kept, not copied).</summary>
    public void ReplaceImage(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Image = image;
        width = image.Width;
        height = image.Height;
        PixelsDiscarded = false;
        encoded = null;
        Version++;
    }

    /// <summary>
    /// Decodes the pixels that were let go once more from the bytes they came from (see <see cref="CanRestorePixels"/>),
    /// for a back end that gave up its copy too and needs it again; the version stays, as the pixels are the same.
    /// False, leaving the stand-in, when there is nothing to decode them from.
    /// </summary>
    public bool RestorePixels()
    {
        if (!CanRestorePixels)
        {
            return false;
        }

        Image decoded = ImageCodec.Decode(encoded!);
        if (decoded.Width != width || decoded.Height != height)
        {
            return false;
        }

        Image = decoded;
        PixelsDiscarded = false;
        return true;
    }

    /// <summary>Called by a back end once the GPU holds the pixels: an unreadable texture lets them go.</summary>
    internal void OnUploaded()
    {
        if (!Readable && !PixelsDiscarded)
        {
            Image = Discarded;
            PixelsDiscarded = true;
        }
        else if (Readable)
        {
            // The pixels stay, so they will never be decoded again.
            encoded = null;
        }
    }

    /// <summary>
    /// Takes the finished frame's pixels (the window's size), as the scene drew them (without the program's
    /// overlays: see <see cref="EngineRuntime.ReadScenePixels"/>). Legal only in the end-of-frame phase, from a task
    /// that yielded <see cref="Tasks.Wait.EndOfFrame"/>; anywhere else it throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public void ReadScreen(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ReplaceImage(runtime.ReadScenePixels());
    }

    public byte[] EncodePng() => ImageCodec.EncodePng(Image);

    /// <summary>JPEG at <paramref name="quality"/>, clamped to 1 (smallest) .. 100 (best). Alpha is dropped.</summary>
    public byte[] EncodeJpeg(int quality) => ImageCodec.EncodeJpeg(Image, Math.Clamp(quality, 1, 100));

    public override string ToString() => $"Texture '{Name}' ({Width}x{Height})";
}
