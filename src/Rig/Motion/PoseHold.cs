using Wallmate.Rig.Model;

namespace Wallmate.Rig.Motion;

/// <summary>
/// What keeps a stop-all from showing as a jump: the pose the motions gave last frame is held under
/// whatever plays next and let go smoothly. A value the next clips key stays held while they fade in over
/// it (a cross-fade from the held pose, no dip toward rest); a value nothing keys any more eases back to
/// rest over <see cref="Seconds"/>. Buffers are made once per model.
/// </summary>
internal sealed class PoseHold
{
    private readonly float[] lastParameters;
    private readonly float[] lastParts;
    private readonly float[] heldParameters;
    private readonly float[] heldParts;
    private readonly bool[] keyedParameters;
    private readonly bool[] keyedParts;
    private float elapsed;
    private float end;
    private bool fresh;

    public PoseHold(RigModel model)
    {
        lastParameters = new float[model.Parameters.Count];
        heldParameters = new float[model.Parameters.Count];
        keyedParameters = new bool[model.Parameters.Count];
        lastParts = new float[model.Parts.Count];
        heldParts = new float[model.Parts.Count];
        keyedParts = new bool[model.Parts.Count];
        for (int i = 0; i < lastParameters.Length; i++)
        {
            lastParameters[i] = model.Parameters[i].Default;
        }

        for (int i = 0; i < lastParts.Length; i++)
        {
            lastParts[i] = model.Parts[i].Opacity;
        }
    }

    /// <summary>Seconds over which a value no clip keys goes back to rest.</summary>
    public float Seconds { get; set; } = 0.4f;

    /// <summary>The shortest fade-in of a clip that starts over a held pose.</summary>
    public float MinimumFadeIn { get; set; } = 0.15f;

    public bool IsHolding { get; private set; }

    /// <summary>Holds last frame's pose from now; <paramref name="alreadyElapsed"/> is this frame's time when it happens inside it.</summary>
    public void Begin(float alreadyElapsed, bool insideFrame)
    {
        Array.Copy(lastParameters, heldParameters, lastParameters.Length);
        Array.Copy(lastParts, heldParts, lastParts.Length);
        Array.Clear(keyedParameters);
        Array.Clear(keyedParts);
        elapsed = alreadyElapsed;
        end = Seconds;
        fresh = !insideFrame;
        IsHolding = true;
    }

    /// <summary>A clip starts over the held pose: what it keys stays held until its fade-in is done.</summary>
    public float Starts(MotionClipBinding binding, float fadeIn)
    {
        if (!IsHolding)
        {
            return fadeIn;
        }

        float seconds = Math.Max(fadeIn, MinimumFadeIn);
        binding.MarkTargets(keyedParameters, keyedParts);
        end = Math.Max(end, elapsed + seconds);
        return seconds;
    }

    /// <summary>Moves the hold on by a frame; called before the frame's callbacks.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsHolding)
        {
            return;
        }

        if (fresh)
        {
            fresh = false;
            return;
        }

        elapsed += deltaTime;
        if (elapsed >= end)
        {
            IsHolding = false;
        }
    }

    /// <summary>Lays the held pose under the frame's clips (values still at rest here).</summary>
    public void ApplyBase(Span<float> parameters, Span<float> parts)
    {
        if (!IsHolding)
        {
            return;
        }

        float letGo = 1f - MotionState.Ease(Seconds > 0f ? elapsed / Seconds : 1f);
        for (int i = 0; i < parameters.Length; i++)
        {
            float weight = keyedParameters[i] ? 1f : letGo;
            parameters[i] += (heldParameters[i] - parameters[i]) * weight;
        }

        for (int i = 0; i < parts.Length; i++)
        {
            float weight = keyedParts[i] ? 1f : letGo;
            parts[i] += (heldParts[i] - parts[i]) * weight;
        }
    }

    /// <summary>Remembers what the motions gave this frame, the pose a later stop holds.</summary>
    public void Record(ReadOnlySpan<float> parameters, ReadOnlySpan<float> parts)
    {
        parameters.CopyTo(lastParameters);
        parts.CopyTo(lastParts);
    }
}
