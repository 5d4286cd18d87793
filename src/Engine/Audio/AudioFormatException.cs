namespace Wallmate.Engine.Audio;

/// <summary>Audio data that is not a clip the engine can play: unknown, malformed, truncated or of an unsupported encoding.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message)
        : base(message)
    {
    }

    public AudioFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
