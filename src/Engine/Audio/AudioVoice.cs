namespace Wallmate.Engine.Audio;

/// <summary>
/// One sound on an <see cref="AudioDeviceBase"/>: what it plays and where it is, in frame time. The device
/// changes it; everyone else reads it (tests read what the headless device holds, back ends what to play).
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioVoiceId id, AudioClip clip, bool loop, float volume, bool muted)
    {
        Id = id;
        Clip = clip;
        Loop = loop;
        Volume = volume;
        Muted = muted;
    }

    public AudioVoiceId Id { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; internal set; }

    /// <summary>The volume asked for, 0..1, whether muted or not.</summary>
    public float Volume { get; internal set; }

    public bool Muted { get; internal set; }

    /// <summary>What is heard: the volume, or 0 while muted.</summary>
    public float EffectiveVolume => Muted ? 0f : Volume;

    public AudioVoiceState State { get; internal set; } = AudioVoiceState.Playing;

    /// <summary>Seconds into the clip; a looping voice wraps back to 0 at its end.</summary>
    public double Position { get; internal set; }

    public override string ToString() => $"{Clip.Name} {State} at {Position:0.###} s, volume {EffectiveVolume:0.###}{(Muted ? " (muted)" : string.Empty)}";
}
