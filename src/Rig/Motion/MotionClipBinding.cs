using Wallmate.Rig.Model;

namespace Wallmate.Rig.Motion;

/// <summary>A clip whose curves are resolved to parameter and part indices of one model.</summary>
public sealed class MotionClipBinding
{
    private readonly int[] targets;

    internal MotionClipBinding(MotionClip clip, RigModel model, int[] targets)
    {
        Clip = clip;
        Model = model;
        this.targets = targets;
    }

    public MotionClip Clip { get; }

    public RigModel Model { get; }

    /// <summary>Sets the flags of every parameter and part the clip keys.</summary>
    internal void MarkTargets(Span<bool> parameters, Span<bool> partOpacities)
    {
        IReadOnlyList<MotionCurve> curves = Clip.Curves;
        for (int i = 0; i < targets.Length; i++)
        {
            (curves[i].Target == MotionCurveTarget.Parameter ? parameters : partOpacities)[targets[i]] = true;
        }
    }

    /// <summary>Blends the clip at <paramref name="time"/> into the values with <paramref name="weight"/>: each keyed value moves that far toward the curve.</summary>
    public void Apply(float time, float weight, Span<float> parameters, Span<float> partOpacities)
    {
        if (weight <= 0f)
        {
            return;
        }

        IReadOnlyList<MotionCurve> curves = Clip.Curves;
        for (int i = 0; i < targets.Length; i++)
        {
            MotionCurve curve = curves[i];
            Span<float> values = curve.Target == MotionCurveTarget.Parameter ? parameters : partOpacities;
            ref float value = ref values[targets[i]];
            value += (curve.Sample(time) - value) * weight;
        }
    }
}
