using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Audio;

/// <summary>
/// The part of an audio device every back end shares: voices and their state in frame time. A back end
/// that makes sound derives from it and follows the protected hooks; the hooks run after the state has
/// changed, so they read the voice as it now is.
/// </summary>
public abstract class AudioDeviceBase : IAudioDevice
{
    private readonly List<AudioVoice> voices = [];
    private readonly Dictionary<AudioVoiceId, AudioVoice> byId = [];
    private long lastId;
    private bool suspended;

    public abstract bool IsAudible { get; }

    /// <summary>The voices that are playing or paused, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value)
            {
                return;
            }

            suspended = value;
            foreach (AudioVoice voice in voices)
            {
                if (voice.State == AudioVoiceState.Playing)
                {
                    if (value)
                    {
                        OnPaused(voice);
                    }
                    else
                    {
                        OnResumed(voice);
                    }
                }
            }
        }
    }

    public AudioVoiceId Play(AudioClip clip, bool loop, float volume, bool muted)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = new AudioVoiceId(++lastId);
        if (clip.Length <= 0)
        {
            return id;
        }

        var voice = new AudioVoice(id, clip, loop, ClampVolume(volume), muted);
        voices.Add(voice);
        byId.Add(id, voice);
        OnStarted(voice);
        if (suspended)
        {
            OnPaused(voice);
        }

        return id;
    }

    public AudioVoiceState GetState(AudioVoiceId voice) =>
        byId.TryGetValue(voice, out AudioVoice? v) ? v.State : AudioVoiceState.Ended;

    public void SetVolume(AudioVoiceId voice, float volume, bool muted)
    {
        if (byId.TryGetValue(voice, out AudioVoice? v))
        {
            v.Volume = ClampVolume(volume);
            v.Muted = muted;
            OnVolumeChanged(v);
        }
    }

    public void SetLoop(AudioVoiceId voice, bool loop)
    {
        if (byId.TryGetValue(voice, out AudioVoice? v) && v.Loop != loop)
        {
            v.Loop = loop;
            OnLoopChanged(v);
        }
    }

    public void Pause(AudioVoiceId voice)
    {
        if (byId.TryGetValue(voice, out AudioVoice? v) && v.State == AudioVoiceState.Playing)
        {
            v.State = AudioVoiceState.Paused;
            if (!suspended)
            {
                OnPaused(v);
            }
        }
    }

    public void Resume(AudioVoiceId voice)
    {
        if (byId.TryGetValue(voice, out AudioVoice? v) && v.State == AudioVoiceState.Paused)
        {
            v.State = AudioVoiceState.Playing;
            if (!suspended)
            {
                OnResumed(v);
            }
        }
    }

    public void Stop(AudioVoiceId voice)
    {
        if (byId.TryGetValue(voice, out AudioVoice? v))
        {
            voices.Remove(v);
            End(v, stopped: true);
        }
    }

    public void Advance(float deltaTime)
    {
        if (!suspended && deltaTime > 0 && float.IsFinite(deltaTime))
        {
            List<AudioVoice>? ended = null;
            int kept = 0;
            for (int i = 0; i < voices.Count; i++)
            {
                AudioVoice voice = voices[i];
                if (voice.State == AudioVoiceState.Playing && Step(voice, deltaTime))
                {
                    (ended ??= []).Add(voice);
                    continue;
                }

                voices[kept++] = voice;
            }

            voices.RemoveRange(kept, voices.Count - kept);

            // Ended only after the list is whole again, so a hook may start or stop voices.
            if (ended is not null)
            {
                foreach (AudioVoice voice in ended)
                {
                    End(voice, stopped: false);
                }
            }
        }

        OnAdvanced(deltaTime);
    }

    /// <summary>Ends every voice, as stopped; for a device that is being closed.</summary>
    protected void StopAll()
    {
        AudioVoice[] all = [.. voices];
        voices.Clear();
        foreach (AudioVoice voice in all)
        {
            End(voice, stopped: true);
        }
    }

    /// <summary>A voice was started: begin playing its clip at the voice's volume, looping or not.</summary>
    protected virtual void OnStarted(AudioVoice voice)
    {
    }

    protected virtual void OnVolumeChanged(AudioVoice voice)
    {
    }

    protected virtual void OnLoopChanged(AudioVoice voice)
    {
    }

    /// <summary>Hold the voice's sound where it is (paused by its source, or the device suspended).</summary>
    protected virtual void OnPaused(AudioVoice voice)
    {
    }

    protected virtual void OnResumed(AudioVoice voice)
    {
    }

    /// <summary>A looping voice's frame time went past its clip's end and started the next round.</summary>
    protected virtual void OnLooped(AudioVoice voice)
    {
    }

    /// <summary>
    /// The voice is over: <paramref name="stopped"/> when asked to stop (cut the sound now), otherwise it
    /// ran out of frame time (the sound's own tail may still be finishing).
    /// </summary>
    protected virtual void OnEnded(AudioVoice voice, bool stopped)
    {
    }

    /// <summary>Once per frame after the voices moved on (also while suspended), for per-frame device work.</summary>
    protected virtual void OnAdvanced(float deltaTime)
    {
    }

    private static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Moves a voice on; true when it ran past the end of a clip it does not loop.</summary>
    private bool Step(AudioVoice voice, float deltaTime)
    {
        double length = voice.Clip.Length;
        double position = voice.Position + deltaTime;
        if (position < length)
        {
            voice.Position = position;
            return false;
        }

        if (!voice.Loop)
        {
            voice.Position = length;
            return true;
        }

        voice.Position = position % length;
        OnLooped(voice);
        return false;
    }

    private void End(AudioVoice voice, bool stopped)
    {
        byId.Remove(voice.Id);
        voice.State = AudioVoiceState.Ended;
        OnEnded(voice, stopped);
    }
}
