namespace Wallmate.Host.Embedded;

/// <summary>
/// Where the embedded host's audio goes. Called on the host's worker thread, one call at a time; an
/// implementation that needs the main thread queues the call. It must not throw: a file that is missing or
/// cannot be decoded is its own error line.
/// </summary>
public interface IHostAudioPlayer
{
    /// <summary>Starts <paramref name="path"/> on the channel, replacing what played there; music loops, a voice plays once.</summary>
    void Play(HostAudioKind kind, string path, float volume);

    void Stop(HostAudioKind kind);

    /// <summary>Changes the volume (0 to 1) of what plays on the channel now and of what plays next.</summary>
    void SetVolume(HostAudioKind kind, float volume);

    /// <summary>Silences every channel, what plays now and what plays next, keeping each volume for when it is lifted.</summary>
    void SetMuted(bool muted);
}
