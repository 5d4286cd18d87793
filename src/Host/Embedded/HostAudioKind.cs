namespace Wallmate.Host.Embedded;

/// <summary>The two audio channels of the host, numbered as in the PlayAudio message's "type".</summary>
public enum HostAudioKind
{
    /// <summary>Background music; it loops.</summary>
    Music = 0,

    /// <summary>A voice line or sound; it plays once.</summary>
    Voice = 1,
}
