using Wallmate.Engine.Assets;
using Wallmate.Rig.Model;

namespace Wallmate.Rig.Motion;

/// <summary>
/// A loaded motion clip, independent of any model; <see cref="Bind"/> resolves its curve targets against
/// one. Load it with <see cref="Loading.MotionClipReader"/> or as a "motion-clip" asset.
/// </summary>
public sealed class MotionClip : Asset
{
    internal MotionClip(string name, string fileName, float duration, bool loop, float fadeIn, float fadeOut, MotionCurve[] curves, MotionEvent[] events)
        : base(name)
    {
        FileName = fileName;
        Duration = duration;
        Loop = loop;
        FadeIn = fadeIn;
        FadeOut = fadeOut;
        Curves = curves;
        Events = events;
    }

    /// <summary>The file it was read from, as errors name it.</summary>
    public string FileName { get; }

    public float Duration { get; }

    /// <summary>Whether the file asks to loop; the caller's play request decides.</summary>
    public bool Loop { get; }

    public float FadeIn { get; }

    public float FadeOut { get; }

    public IReadOnlyList<MotionCurve> Curves { get; }

    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<MotionEvent> Events { get; }

    /// <summary>Resolves every curve's target to an index of <paramref name="model"/>.</summary>
    /// <exception cref="RigFormatException">A curve targets a parameter or part the model lacks.</exception>
    public MotionClipBinding Bind(RigModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var targets = new int[Curves.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            MotionCurve curve = Curves[i];
            bool parameter = curve.Target == MotionCurveTarget.Parameter;
            targets[i] = parameter ? model.FindParameter(curve.Id) : model.FindPart(curve.Id);
            if (targets[i] < 0)
            {
                throw new RigFormatException($"{FileName}: curves[{i}] targets unknown {(parameter ? "parameter" : "part")} '{curve.Id}' (model '{model.Name}')");
            }
        }

        return new MotionClipBinding(this, model, targets);
    }
}
