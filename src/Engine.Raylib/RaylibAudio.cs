using System.Runtime.CompilerServices;
using Wallmate.Engine.Audio;
using Wallmate.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Audio through raylib's device. Voice state is the shared frame-time state of <see cref="AudioDeviceBase"/>;
/// this adds the sound: short clips play as aliases of a sound decoded once per clip, long or looping ones
/// as music streams fed every frame. Where no audio device can be opened (no sound card) it says so once
/// and runs on silent, every call still working. raylib's audio is one device per process: one of these
/// may be open at a time, made, used and disposed on the engine's main thread. The device is opened on a
/// thread of its own (on a machine without a sound card the probe alone takes tens of milliseconds), so the
/// first frames do not wait for it; the first sound, or disposing, does if it is not open yet.
/// </summary>
public sealed class RaylibAudio : AudioDeviceBase, IDisposable
{
    /// <summary>Longer clips stream instead of being decoded whole into memory.</summary>
    public const float StreamLongerThan = 10f;

    // Unused decoded sounds are kept this long, so a clip played again and again is decoded once.
    private const float KeepUnusedSeconds = 30f;

    // A voice whose frame time ran out may still be sounding its last buffer; it gets this long to finish.
    private const float TailSeconds = 1f;

    private static int alive;

    private readonly Dictionary<AudioVoiceId, IRaylibPlayback> playing = [];
    private readonly Dictionary<AudioClip, DecodedSound> decoded = new(ReferenceEqualityComparer.Instance);
    private readonly List<(IRaylibPlayback Playback, float Left)> tails = [];
    private readonly ConditionalWeakTable<AudioClip, object> reported = [];
    private bool open;
    private bool disposed;
    private Thread? opening;

    /// <summary>Opens the default audio device, or logs one warning and runs silent when there is none.</summary>
    public RaylibAudio()
    {
        if (Interlocked.CompareExchange(ref alive, 1, 0) != 0)
        {
            throw new InvalidOperationException("raylib's audio device is already in use in this process; dispose it first");
        }

        opening = new Thread(Open) { IsBackground = true, Name = "audio device" };
        opening.Start();
    }

    public override bool IsAudible => Opened();

    private void Open()
    {
        // Without a sound card the native libraries explain at length; the one line below says it for them.
        AlsaMessages.Silenced(() =>
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        });
        open = RL.IsAudioDeviceReady();
        if (!open)
        {
            // A machine without sound is an ordinary one to run on, not a fault: one warning, at every start.
            Log.Warning("no audio device: sound is off (audio sources keep playing in frame time, silently)");
        }
    }

    // Whether the device is open, waiting for the opening thread the first time it is still at work.
    private bool Opened()
    {
        if (opening is { } thread)
        {
            thread.Join();
            opening = null;
        }

        return open;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopAll();
        if (Opened())
        {
            foreach ((IRaylibPlayback playback, _) in tails)
            {
                playback.Unload();
            }

            foreach (DecodedSound sound in decoded.Values)
            {
                sound.Unload();
            }

            RL.CloseAudioDevice();
            open = false;
        }

        tails.Clear();
        decoded.Clear();
        Volatile.Write(ref alive, 0);
    }

    /// <summary>raylib's name for a format, NUL-terminated.</summary>
    internal static ReadOnlySpan<byte> FileType(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav\0"u8,
        AudioFormat.Mp3 => ".mp3\0"u8,
        AudioFormat.Ogg => ".ogg\0"u8,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown audio format"),
    };

    protected override void OnStarted(AudioVoice voice)
    {
        if (!Opened())
        {
            return;
        }

        IRaylibPlayback? playback = Load(voice);
        if (playback is null)
        {
            if (!reported.TryGetValue(voice.Clip, out _))
            {
                reported.Add(voice.Clip, voice.Clip);
                Log.Error($"raylib cannot play {voice.Clip}: it stays silent");
            }

            return;
        }

        playback.SetVolume(voice.EffectiveVolume);
        playback.SetLoop(voice.Loop);
        playback.Play();
        playing.Add(voice.Id, playback);
    }

    protected override void OnVolumeChanged(AudioVoice voice) => Playback(voice)?.SetVolume(voice.EffectiveVolume);

    protected override void OnLoopChanged(AudioVoice voice) => Playback(voice)?.SetLoop(voice.Loop);

    protected override void OnPaused(AudioVoice voice) => Playback(voice)?.Pause();

    protected override void OnResumed(AudioVoice voice) => Playback(voice)?.Resume();

    protected override void OnLooped(AudioVoice voice) => Playback(voice)?.NextRound();

    protected override void OnEnded(AudioVoice voice, bool stopped)
    {
        if (!playing.Remove(voice.Id, out IRaylibPlayback? playback))
        {
            return;
        }

        if (stopped)
        {
            playback.Unload();
        }
        else
        {
            tails.Add((playback, TailSeconds));
        }
    }

    protected override void OnAdvanced(float deltaTime)
    {
        // Nothing has been started before the device is open (a start waits for it), so there is nothing to feed.
        if (opening is not null || !open)
        {
            return;
        }

        foreach (IRaylibPlayback playback in playing.Values)
        {
            playback.Update();
        }

        float step = Math.Max(deltaTime, 0f);
        for (int i = tails.Count - 1; i >= 0; i--)
        {
            (IRaylibPlayback playback, float left) = tails[i];
            playback.Update();
            left -= step;
            if (left <= 0 || !playback.IsPlaying)
            {
                playback.Unload();
                tails.RemoveAt(i);
            }
            else
            {
                tails[i] = (playback, left);
            }
        }

        List<AudioClip>? unused = null;
        foreach ((AudioClip clip, DecodedSound sound) in decoded)
        {
            if (sound.Users == 0 && (sound.IdleSeconds += step) >= KeepUnusedSeconds)
            {
                sound.Unload();
                (unused ??= []).Add(clip);
            }
        }

        unused?.ForEach(clip => decoded.Remove(clip));
    }

    private IRaylibPlayback? Playback(AudioVoice voice) => playing.GetValueOrDefault(voice.Id);

    private IRaylibPlayback? Load(AudioVoice voice)
    {
        AudioClip clip = voice.Clip;
        if (voice.Loop || clip.Length > StreamLongerThan)
        {
            return MusicPlayback.Load(clip);
        }

        if (!decoded.TryGetValue(clip, out DecodedSound? sound))
        {
            sound = DecodedSound.Load(clip);
            if (sound is null)
            {
                return null;
            }

            decoded.Add(clip, sound);
        }

        return new SoundPlayback(sound);
    }
}
