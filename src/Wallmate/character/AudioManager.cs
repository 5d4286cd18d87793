using Wallmate.Engine.Audio;

namespace Common;

/// <summary>
/// The scene side's one owner of sound output: a looping music source and a source for short sounds, on an
/// object that survives scene loads. The character's voice is played by the host; this mostly carries the
/// volume and mute settings. Main thread only.
/// </summary>
public sealed class AudioManager : Component
{
    private static readonly RuntimeLocal<AudioManager?> InsSlot = new();

    /// <summary>Background music; loops from creation.</summary>
    public AudioSource bgm { get; private set; } = null!;

    /// <summary>Short sounds, one-shots that may overlap.</summary>
    public AudioSource sound { get; private set; } = null!;

    /// <summary>The live manager; made on first use (again if its object was destroyed) with fresh sources.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (InsSlot.Value is null)
            {
                var holder = new SceneObject("[AudioManager]");
                holder.KeepAcrossSceneLoads();
                AudioManager manager = holder.AddComponent<AudioManager>();
                manager.bgm = holder.AddComponent<AudioSource>();
                manager.bgm.Loop = true;
                manager.sound = holder.AddComponent<AudioSource>();
                InsSlot.Value = manager;
            }

            return InsSlot.Value;
        }
    }

    /// <summary>The live manager, or null; never makes one.</summary>
    internal static AudioManager? Live => InsSlot.Value;

    public void LoopBGM(bool isloop) => bgm.Loop = isloop;

    /// <summary>Plays <paramref name="clip"/> (or, without one, the clip already set) from the start.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        if (clip is not null)
        {
            bgm.Clip = clip;
        }

        if (bgm.Clip is not null)
        {
            bgm.Play();
            Log.Info("AudioManager:播放BGM");
        }
    }

    /// <summary>Plays music from the built-in resources; nothing when there is no clip at that path.</summary>
    public void PlayBGM(string path)
    {
        AudioClip? clip = Runtime.Resources.LoadAudioClip(path);
        if (clip is not null)
        {
            PlayBGM(clip);
        }
    }

    public void StopBGM()
    {
        if (bgm.IsPlaying)
        {
            bgm.Stop();
        }
    }

    public void PauseBGM()
    {
        if (bgm.IsPlaying)
        {
            bgm.Pause();
        }
    }

    public void UnPauseBGM()
    {
        if (bgm.Clip is not null)
        {
            bgm.Resume();
        }
    }

    /// <summary>Plays the clip once, over whatever the sound source is already playing.</summary>
    public void PlaySound(AudioClip? ac)
    {
        if (ac is null)
        {
            return;
        }

        sound.PlayOneShot(ac);
        Log.Info("AudioManager:播放>" + ac.Name);
    }

    /// <summary>Plays a sound from the built-in resources; nothing when there is no clip at that path.</summary>
    public void PlaySound(string path)
    {
        AudioClip? clip = Runtime.Resources.LoadAudioClip(path);
        if (clip is not null)
        {
            PlaySound(clip);
        }
    }

    public void StopSound()
    {
        if (sound.IsPlaying)
        {
            sound.Stop();
        }
    }

    protected override void OnDestroyed()
    {
        if (InsSlot.Value == this)
        {
            InsSlot.Value = null;
        }
    }
}
