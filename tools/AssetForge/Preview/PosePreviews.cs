using Wallmate.Engine.Imaging;
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;

namespace Wallmate.Tools.AssetForge.Preview;

/// <summary>
/// Poses of a committed model drawn to pictures: the rest pose, a few that show each control working,
/// close-ups of the joints, and every clip at its most extreme frame.
/// </summary>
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
        ("arms_raised", [("ArmLA", 1f), ("ArmRA", 1f), ("BodyAngleX", 10f)]),
        ("arms_out", [("ArmLA", -1f), ("ArmRA", -1f), ("BodyAngleX", -10f), ("Breath", 1f)]),
    ];

    /// <summary>Close-ups of the joints the motions strain (model-space boxes), each in its hardest pose.</summary>
    public static readonly (string Name, (string Parameter, float Value)[] Pose, (double X0, double Y0, double X1, double Y1) Frame)[] CloseUps =
    [
        ("shoulder_raised", [("ArmRA", 1f), ("Breath", 1f)], (-20, -420, 260, -140)),
        ("shoulder_out", [("ArmLA", -1f), ("Breath", 1f)], (-260, -420, 20, -140)),
        ("feet", [], (-140, 380, 140, 560)),
    ];

    /// <summary>
    /// The pose of a clip where it strays furthest from rest (summed over its parameters, each over its
    /// range), with blink, breath and physics off so that only the clip shows.
    /// </summary>
    public static (string Parameter, float Value)[] ExtremePose(RigModel model, MotionClip clip)
    {
        var instance = new RigModelInstance(model) { BlinkEnabled = false, BreathEnabled = false, PhysicsEnabled = false };
        var player = new MotionPlayer(model);
        player.Play(clip, 0, MotionPriority.Force, false, 1f);
        float[] best = new float[model.Parameters.Count];
        double furthest = -1;
        for (float t = 0; t <= clip.Duration; t += 1f / 60f)
        {
            instance.Evaluate(1f / 60f, player);
            double away = 0;
            for (int i = 0; i < best.Length; i++)
            {
                RigParameter p = model.Parameters[i];
                away += Math.Abs(instance.Parameters[i] - p.Default) / Math.Max(1e-6, p.Max - p.Min);
            }

            if (away > furthest)
            {
                furthest = away;
                instance.Parameters.CopyTo(best);
            }
        }

        return [.. model.Parameters.Select((p, i) => (p.Id, best[i]))];
    }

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
        Render(model, textures, pose, width, height, (-300, -860, 300, 560));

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
