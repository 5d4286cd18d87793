/*
 * Produces the charging figure's files under the assets folder: Make paints and encodes each
 * picture that PowerFigurePictures lists, then writes the template and controller text from
 * PowerFigureRig as UTF-8. All of them pass through the private Write.
 */
using System.Text;
using Wallmate.Engine.Imaging;

namespace Wallmate.Tools.AssetForge.Figure;

/// <summary>
/// Writes the charging figure: its part pictures into BundleRes/Texture, its object template and its
/// controller into BundleRes/Model, one log line per file.
/// </summary>
internal static class FigureForge
{
    public static string ModelDir(string assetsDir) => Path.Combine(assetsDir, "BundleRes", "Model");

    public static string TextureDir(string assetsDir) => Path.Combine(assetsDir, "BundleRes", "Texture");

    /// <summary>
    /// Nothing is caught or rolled back here, so an exception part way leaves the earlier files
    /// written and the later ones untouched.
    /// </summary>
    public static void Make(string assetsDir, TextWriter log)
    {
        foreach (string part in PowerFigurePictures.Names)
        {
            Write(assetsDir, Path.Combine(TextureDir(assetsDir), part + ".png"), ImageCodec.EncodePng(PowerFigurePictures.Paint(part)), log);
        }

        Write(assetsDir, Path.Combine(ModelDir(assetsDir), PowerFigureRig.TemplateName + ".template"), Encoding.UTF8.GetBytes(PowerFigureRig.TemplateJson()), log);
        Write(assetsDir, Path.Combine(ModelDir(assetsDir), PowerFigureRig.ControllerName + ".controller.json"), Encoding.UTF8.GetBytes(PowerFigureRig.ControllerJson()), log);
    }

    private static void Write(string assetsDir, string path, byte[] bytes, TextWriter log)
    {
        OutputFiles.Write(path, bytes);
        // Logged only after the write returns, so a file whose write throws gets no line.
        log.WriteLine($"{Path.GetRelativePath(assetsDir, path)}: {bytes.Length} bytes");
    }
}
