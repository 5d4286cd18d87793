using Wallmate.Engine.Audio;

namespace Wallmate.Engine.Headless;

/// <summary>
/// Nothing is heard; the voices are the whole device. Tests read <see cref="AudioDeviceBase.Voices"/> to see
/// which clips are sounding, at what volume, muted or not, and how far in (frame time).
/// </summary>
public sealed class HeadlessAudio : AudioDeviceBase
{
    public override bool IsAudible => false;

    /// <summary>The voices of <paramref name="clip"/> that are playing now (not paused).</summary>
    public IEnumerable<AudioVoice> Sounding(AudioClip clip) =>
        Voices.Where(v => v.Clip == clip && v.State == AudioVoiceState.Playing);
}
