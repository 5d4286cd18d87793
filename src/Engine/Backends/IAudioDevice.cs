using Wallmate.Engine.Audio;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Plays clips as voices. Each voice's state (playing, paused, ended, its position) follows the engine's
/// frame time, so a source reports the same thing on every back end, whether sound is heard or not.
/// Main thread only. Volumes outside 0..1 (and NaN, as 0) are clamped; calls naming an ended voice do nothing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Whether sound reaches an output. False for the headless device and where no audio device could be opened.</summary>
    bool IsAudible { get; }

    /// <summary>
    /// While true (the application is in the background and does not run there) every voice holds still
    /// where it is, and picks up from there once it turns false again. Paused voices stay paused.
    /// </summary>
    bool Suspended { get; set; }

    /// <summary>Starts <paramref name="clip"/> from its beginning. A clip of no length ends at once.</summary>
    AudioVoiceId Play(AudioClip clip, bool loop, float volume, bool muted);

    AudioVoiceState GetState(AudioVoiceId voice);

    /// <summary>Changes the volume of a voice that is already sounding; muted keeps the volume but silences it.</summary>
    void SetVolume(AudioVoiceId voice, float volume, bool muted);

    /// <summary>A looping voice goes round again at its end; one that stops looping ends at the end of the current round.</summary>
    void SetLoop(AudioVoiceId voice, bool loop);

    void Pause(AudioVoiceId voice);

    /// <summary>Continues a paused voice from where it was paused.</summary>
    void Resume(AudioVoiceId voice);

    void Stop(AudioVoiceId voice);

    /// <summary>Once per frame, right after time advances: moves every playing voice on by the frame's step.</summary>
    void Advance(float deltaTime);
}
