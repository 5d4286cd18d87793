using Wallmate.Engine.Backends;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Audio;

/// <summary>
/// Plays clips from a scene object through the engine's audio device: one main clip (<see cref="Clip"/>,
/// restarted by <see cref="Play"/>, looping if asked) and any number of one-shots over it. A source plays
/// only while it is active and enabled; disabling or destroying it stops everything it plays. Its state
/// follows frame time on every back end, heard or not. Main thread only.
/// </summary>
/// <remarks>Member names are lower-case where the scene code above the engine expects them that way.</remarks>
public sealed class AudioSource : Component
{
    private readonly List<AudioVoiceId> oneShots = [];
    private AudioVoiceId main;
    private float volumeLevel = 1f;
    private bool muted;
    private bool looping;

    /// <summary>The clip <see cref="Play"/> starts. Changing it does not touch what is already playing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1 (values outside are clamped, NaN counts as 0); applies at once to everything this source plays.</summary>
    public float Volume
    {
        get => volumeLevel;
        set
        {
            volumeLevel = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences everything this source plays, without losing the volume; applies at once.</summary>
    public bool Mute
    {
        get => muted;
        set
        {
            muted = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the main clip goes round again at its end; applies to the one playing now too. One-shots never loop.</summary>
    public bool Loop
    {
        get => looping;
        set
        {
            looping = value;
            Device?.SetLoop(main, value);
        }
    }

    /// <summary>True while the main clip or any one-shot is sounding; false while they are paused.</summary>
    public bool IsPlaying
    {
        get
        {
            IAudioDevice? device = Device;
            if (device is null)
            {
                return false;
            }

            if (device.GetState(main) == AudioVoiceState.Playing)
            {
                return true;
            }

            foreach (AudioVoiceId shot in oneShots)
            {
                if (device.GetState(shot) == AudioVoiceState.Playing)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private IAudioDevice? Device => SceneObject is null || IsDestroyed ? null : Runtime.Backend.Audio;

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the main clip if one plays; one-shots go on. Nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null || LiveDevice(nameof(Play)) is not { } device)
        {
            return;
        }

        device.Stop(main);
        main = device.Play(Clip, looping, volumeLevel, muted);
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source already plays, at its volume and mute.</summary>
    public void PlayOneShot(AudioClip shot)
    {
        if (shot is null)
        {
            Log.Error($"AudioSource on '{SceneObject?.Name}': PlayOneShot without a clip");
            return;
        }

        if (LiveDevice(nameof(PlayOneShot)) is not { } device)
        {
            return;
        }

        oneShots.RemoveAll(v => device.GetState(v) == AudioVoiceState.Ended);
        oneShots.Add(device.Play(shot, loop: false, volumeLevel, muted));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        IAudioDevice? device = Device;
        if (device is not null)
        {
            device.Stop(main);
            foreach (AudioVoiceId shot in oneShots)
            {
                device.Stop(shot);
            }
        }

        main = default;
        oneShots.Clear();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause() => ForEachVoice(static (d, v) => d.Pause(v));

    /// <summary>Continues what <see cref="Pause"/> held, from where it was.</summary>
    public void Resume() => ForEachVoice(static (d, v) => d.Resume(v));

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private IAudioDevice? LiveDevice(string action)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Info($"AudioSource on '{SceneObject?.Name}' is not active: {action} ignored");
            return null;
        }

        return Runtime.Backend.Audio;
    }

    private void ApplyVolume() => ForEachVoice((d, v) => d.SetVolume(v, volumeLevel, muted));

    private void ForEachVoice(Action<IAudioDevice, AudioVoiceId> change)
    {
        IAudioDevice? device = Device;
        if (device is null)
        {
            return;
        }

        change(device, main);
        foreach (AudioVoiceId shot in oneShots)
        {
            change(device, shot);
        }
    }
}
