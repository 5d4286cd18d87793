namespace Wallmate.Engine.Raylib;

/// <summary>One voice's native sound in raylib: a sound alias or a music stream.</summary>
internal interface IRaylibPlayback
{
    /// <summary>Whether raylib still plays it (its own clock, which may end a little before or after the frame time).</summary>
    bool IsPlaying { get; }

    void Play();

    void Pause();

    void Resume();

    void SetVolume(float volume);

    void SetLoop(bool loop);

    /// <summary>The voice went round in frame time: make sure the sound goes round too.</summary>
    void NextRound();

    /// <summary>Feeds a stream its next buffers; raylib wants this every frame.</summary>
    void Update();

    /// <summary>Stops the sound and frees what it holds.</summary>
    void Unload();
}
