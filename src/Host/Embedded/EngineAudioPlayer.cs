using Wallmate.Engine;
using Wallmate.Engine.Audio;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The embedded host's audio over the engine: a scene object "[HostAudio]" kept across scene loads, with one
/// audio source for music (looping), one for the voice and one for the alarm (looping). Files are read and checked on the host's
/// thread; what to play reaches the sources through a queue that the object drains on the main thread,
/// once a frame, in order.
/// </summary>
public sealed class EngineAudioPlayer : IHostAudioPlayer
{
    public const string ObjectName = "[HostAudio]";

    private readonly HostAudioPlayback playback;

    private EngineAudioPlayer(HostAudioPlayback playback)
    {
        this.playback = playback;
    }

    /// <summary>Makes the audio object in <paramref name="runtime"/>; on its main thread, before the first scene loads.</summary>
    public static EngineAudioPlayer Create(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var holder = new SceneObject(runtime, ObjectName);
        holder.KeepAcrossSceneLoads();
        var music = holder.AddComponent<AudioSource>();
        music.Loop = true;
        var voice = holder.AddComponent<AudioSource>();
        voice.Loop = false;
        var alarm = holder.AddComponent<AudioSource>();
        alarm.Loop = true;
        var playback = holder.AddComponent<HostAudioPlayback>();
        playback.Attach(music, voice, alarm);
        return new EngineAudioPlayer(playback);
    }

    public void Play(HostAudioKind kind, string path, float volume)
    {
        AudioClip clip;
        try
        {
            clip = AudioClip.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException or ArgumentException or NotSupportedException)
        {
            Log.Error($"host audio: cannot play {kind} '{path}': {e.Message}");
            return;
        }

        playback.Post(new HostAudioPlayback.Command(kind, clip, volume, Stop: false));
    }

    public void Stop(HostAudioKind kind) => playback.Post(new HostAudioPlayback.Command(kind, null, null, Stop: true));

    public void SetVolume(HostAudioKind kind, float volume) => playback.Post(new HostAudioPlayback.Command(kind, null, volume, Stop: false));

    public void SetMuted(bool muted) => playback.Post(new HostAudioPlayback.Command(HostAudioKind.Music, null, null, Stop: false, muted));
}
