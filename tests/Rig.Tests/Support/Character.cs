using System.Text.Json.Nodes;
using Wallmate.Engine;
using Wallmate.Rig.Components;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests.Support;

/// <summary>
/// A scene object carrying the small model with a rig, a motion controller and a gaze controller, and
/// a record of what each frame's evaluation produced.
/// </summary>
internal sealed class Character
{
    public Character(TestEngine engine, JsonObject? model = null)
    {
        Object = new SceneObject(engine.Runtime, "Character");
        Rig = Object.AddComponent<RigModelComponent>();
        Rig.Model = Load(model ?? BaseModel());
        Motions = Object.AddComponent<MotionController>();
        Gaze = Object.AddComponent<GazeController>();
        Motions.OnClipEnd = instance => Ends.Add((instance, engine.Runtime.Time.FrameCount));
        Rig.Evaluated += rig => Frames.Add((engine.Runtime.Time.FrameCount, Value("A"), Value("B")));
    }

    public SceneObject Object { get; }

    public RigModelComponent Rig { get; }

    public MotionController Motions { get; }

    public GazeController Gaze { get; }

    public RigModel Model => Rig.Model!;

    /// <summary>Each end callback: the instance number and the frame it came in.</summary>
    public List<(float Instance, int Frame)> Ends { get; } = [];

    /// <summary>Each evaluation: the frame and the values of A and B.</summary>
    public List<(int Frame, float A, float B)> Frames { get; } = [];

    public float Value(string parameter) => Rig.Instance!.GetParameter(parameter);

    /// <summary>A clip holding <paramref name="parameter"/> at 1 for <paramref name="duration"/> seconds, added to the controller.</summary>
    public MotionClip AddClip(string name, string parameter, float duration, float fadeIn = 0f, float fadeOut = 0f)
    {
        JsonObject json = Clip(duration, Curve(parameter, "linear", 0, 1, duration, 1));
        json["fadeIn"] = fadeIn;
        json["fadeOut"] = fadeOut;
        MotionClip clip = LoadClip(json, name + ".motion.json");
        Motions.AddClip(clip);
        return clip;
    }
}
