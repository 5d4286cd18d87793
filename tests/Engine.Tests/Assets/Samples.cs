using System.IO.Compression;
using System.Text;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Tests.Audio;

namespace Wallmate.Engine.Tests.Assets;

/// <summary>Real files of each asset type, and bundles made of them, for the asset tests.</summary>
internal static class Samples
{
    public static readonly Color32 TopLeft = new(200, 10, 30);

    public static byte[] Csv => Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("id,name\n1,森林\n")).ToArray();

    public static byte[] Png()
    {
        var image = new Image(3, 2);
        image.Fill(new Color32(0, 0, 255));
        image.Pixels[0] = TopLeft.R;
        image.Pixels[1] = TopLeft.G;
        image.Pixels[2] = TopLeft.B;
        return ImageCodec.EncodePng(image);
    }

    public static byte[] Wav => WavBytes.Of(0.5f);

    public static byte[] Template(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>A small template: a root "Panel" with one child.</summary>
    public static byte[] PanelTemplate => Template("""
        {"format":1,"root":{"name":"Panel","children":[{"name":"bg"}]}}
        """);

    /// <summary>A bundle "bundleres.mixed.all" holding one asset of each built-in file type.</summary>
    public static byte[] MixedBundle()
    {
        var writer = new BundleWriter("bundleres.mixed.all", version: 7);
        writer.Add("assets/BundleRes/Config/Config_Background.csv", "text", Csv);
        writer.Add("assets/BundleRes/Texture/loading.png", "texture", Png(), compress: false);
        writer.Add("assets/BundleRes/Audio/a01.wav", "audio", Wav);
        writer.Add("assets/ui/Panel.template", "template", PanelTemplate);
        return writer.ToBytes();
    }

    /// <summary>A zip archive made by hand, for indexes the writer would never produce.</summary>
    public static byte[] Zip(params (string Entry, byte[] Bytes)[] entries)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] bytes) in entries)
            {
                using Stream stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
