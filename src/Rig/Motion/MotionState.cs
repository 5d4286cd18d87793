namespace Wallmate.Rig.Motion;

/// <summary>One playing clip on a layer; pooled by the layer, so playing allocates nothing once warm.</summary>
internal sealed class MotionState
{
    public MotionClipBinding Binding = null!;
    public int Instance;
    public int Priority;
    public float Time;
    public float Speed;
    public bool Loop;
    public bool Fresh;
    public bool Finished;
    public bool FadingOut;
    public float FadeInElapsed;

    // The clip's fade-in, or longer when the state starts over a held pose (so that it never snaps onto it).
    public float FadeInSeconds;
    public float FadeOutElapsed;
    public float FadeOutFrom;
    public float FadeOutDuration;

    // Superseded by a newer state on its layer: it holds its weight under the newcomer's fade-in, which
    // blends over it, and goes when that fade-in is done; fading it too would dip the pose toward rest.
    public bool Superseded;
    public int EventCursor;

    public MotionClip Clip => Binding.Clip;

    public float Weight
    {
        get
        {
            float fadeIn = FadeInSeconds;
            float weight = fadeIn > 0f ? Ease(FadeInElapsed / fadeIn) : 1f;
            if (!FadingOut)
            {
                return weight;
            }

            if (Superseded)
            {
                return FadeOutFrom;
            }

            float fadeOut = FadeOutDuration;
            float left = fadeOut > 0f ? 1f - Ease(FadeOutElapsed / fadeOut) : (FadeOutElapsed > 0f ? 0f : 1f);
            return FadeOutFrom * left;
        }
    }

    /// <summary>Gone for good: faded out to nothing.</summary>
    public bool IsSpent => FadingOut && (FadeOutDuration > 0f ? FadeOutElapsed >= FadeOutDuration : FadeOutElapsed > 0f);

    /// <summary>Starts fading from the present weight to nothing over <paramref name="duration"/> seconds (0: gone next frame).</summary>
    public void BeginFadeOut(float duration) => BeginLeaving(duration, superseded: false);

    /// <summary>Keeps the present weight for <paramref name="duration"/> seconds while a newer state fades in over it, then goes.</summary>
    public void BeginSuperseded(float duration) => BeginLeaving(duration, superseded: true);

    private void BeginLeaving(float duration, bool superseded)
    {
        if (!FadingOut)
        {
            FadeOutFrom = Weight;
            FadingOut = true;
            FadeOutElapsed = 0f;
            FadeOutDuration = duration;
            Superseded = superseded;
        }
    }

    internal static float Ease(float x) => x >= 1f ? 1f : x <= 0f ? 0f : 0.5f - (0.5f * MathF.Cos(x * MathF.PI));
}
