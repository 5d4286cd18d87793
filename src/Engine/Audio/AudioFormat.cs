namespace Wallmate.Engine.Audio;

/// <summary>The encodings a clip can carry; the back end decodes them for playback.</summary>
public enum AudioFormat
{
    Wav,
    Mp3,
    Ogg,
}
