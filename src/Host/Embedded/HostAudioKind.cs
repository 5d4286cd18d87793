namespace Wallmate.Host.Embedded;

/// <summary>The audio channels of the host: music and voice numbered as in the PlayAudio message's "type", and the host's own alarm.</summary>
public enum HostAudioKind
{
    /// <summary>Background music; it loops.</summary>
    Music = 0,

    /// <summary>A voice line or sound; it plays once.</summary>
    Voice = 1,

    /// <summary>A ringing alarm's sound, at the alarm's own volume; it loops. No scene message reaches it.</summary>
    Alarm = 2,
}
