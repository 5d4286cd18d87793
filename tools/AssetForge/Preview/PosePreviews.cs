using Wallmate.Engine.Imaging;
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;

namespace Wallmate.Tools.AssetForge.Preview;

/// <summary>Poses of a committed model drawn to pictures: the rest pose and a few that show each control working.</summary>
internal static class PosePreviews
{
    public static readonly (string Name, (string Parameter, float Value)[] Pose)[] Poses =
    [
        ("default", []),
        ("head_left", [("AngleX", -30f), ("EyeBallX", -0.6f)]),
        ("eyes_closed", [("EyeLOpen", 0f), ("EyeROpen", 0f)]),
        ("mouth_open", [("MouthOpenY", 1f), ("MouthForm", 0.6f)]),
        ("wave", [("ArmRA", 1f), ("AngleZ", 10f), ("MouthOpenY", 0.4f), ("MouthForm", 1f), ("AngleY", 10f)]),
        ("pout", [("MouthForm", -1f), ("BrowLY", -0.8f), ("BrowRY", -0.8f), ("AngleX", 20f), ("HairFront", 20f), ("HairBack", -20f)]),
    ];

    public static RigModel LoadModel(string modelPath) => RigModelReader.Read(modelPath);

    public static Dictionary<string, Image> LoadTextures(RigModel model, string modelPath)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(modelPath))!;
        string textureDir = Path.Combine(dir, "..", "Texture");
        var textures = new Dictionary<string, Image>(StringComparer.Ordinal);
        foreach (string name in model.TextureNames)
        {
            string beside = Path.Combine(dir, name);
            textures[name] = ImageCodec.Decode(File.ReadAllBytes(File.Exists(beside) ? beside : Path.Combine(textureDir, name)));
        }

        return textures;
    }

    /// <summary>The model posed with some parameters (the rest at their defaults), drawn to a rasterizer.</summary>
    public static SoftwareRasterizer Render(RigModel model, IReadOnlyDictionary<string, Image> textures, (string Parameter, float Value)[] pose, int width = 720, int height = 1040) =>
        Render(model, textures, pose, width, height, (-300, -860, 300, 540));

    /// <summary>The same, framing a box of model space (x0, y0, x1, y1), for close-ups.</summary>
    public static SoftwareRasterizer Render(RigModel model, IReadOnlyDictionary<string, Image> textures, (string Parameter, float Value)[] pose, int width, int height, (double X0, double Y0, double X1, double Y1) frame)
    {
        var instance = new RigModelInstance(model);
        instance.ResetParameters();
        foreach (var (parameter, value) in pose)
        {
            instance.Parameters[model.FindParameter(parameter)] = value;
        }

        instance.UpdateGeometry();
        var raster = new SoftwareRasterizer(width, height);
        raster.Fit(frame.X0, frame.Y0, frame.X1, frame.Y1, 10);
        raster.Draw(instance, textures);
        return raster;
    }

    public static Image Picture(SoftwareRasterizer raster) => raster.ToImage((0.80, 0.88, 0.98), (0.99, 0.93, 0.90));
}
