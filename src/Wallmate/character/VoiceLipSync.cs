using Wallmate.Engine.Audio;
using Wallmate.Rig.Components;

/// <summary>
/// Moves the character's mouth with the voice the host was asked to play: from the moment of the request it
/// reads the clip's <see cref="LoudnessEnvelope"/> at frame time, scaled by the scene side's voice volume,
/// into the rig's lip-sync value. The mouth closes when the sound ends, when a newer motion cuts it, when
/// the application pauses (the scene's own sound stops then), and for as long as the voice is muted.
/// <see cref="Ctrl_Animation"/> puts it on the character and tells it what is said.
/// </summary>
public sealed class VoiceLipSync : Component
{
    private readonly Action<IEventData> onPause;
    private RigModelComponent? rig;
    private LoudnessEnvelope? speaking;
    private float elapsed;
    private bool fresh;

    public VoiceLipSync()
    {
        onPause = _ => Silence();
    }

    /// <summary>The openness given to the rig this frame, 0 to 1.</summary>
    public float Openness { get; private set; }

    /// <summary>Whether a voice is being followed (it may still be muted).</summary>
    public bool IsSpeaking => speaking is not null;

    /// <summary>Starts following <paramref name="clip"/> from its beginning; null closes the mouth.</summary>
    public void Speak(AudioClip? clip)
    {
        speaking = clip is null ? null : LoudnessEnvelope.For(clip);
        elapsed = 0f;
        fresh = true;
        Apply();
    }

    public void Silence()
    {
        speaking = null;
        Apply();
    }

    protected override void OnCreated() => GameEvent.AddListener(GameEventID.应用暂停状态, onPause);

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.应用暂停状态, onPause);
        Silence();
    }

    protected override void OnFrame()
    {
        // The frame a voice starts shows its first value; later frames move on by the frame's time.
        if (speaking is not null && !fresh)
        {
            elapsed += Runtime.Time.DeltaTime;
            if (elapsed >= speaking.Seconds)
            {
                speaking = null;
            }
        }

        fresh = false;
        Apply();
    }

    private void Apply()
    {
        float open = 0f;
        AudioSource? source = AudioManager.Live?.sound;
        if (speaking is not null && source?.Mute != true)
        {
            open = speaking.At(elapsed) * (source?.Volume ?? 1f);
        }

        Openness = open;
        rig ??= SceneObject?.GetComponent<RigModelComponent>();
        if (rig?.Instance is { } instance)
        {
            instance.LipSync = open;
        }
    }
}
