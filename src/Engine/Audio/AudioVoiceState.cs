namespace Wallmate.Engine.Audio;

public enum AudioVoiceState
{
    /// <summary>Ran out, was stopped, or never existed.</summary>
    Ended,
    Playing,
    Paused,
}
