using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>A voice of a short clip: an alias of its decoded sound. raylib sounds do not loop on their own, so a round restarts it.</summary>
internal sealed class SoundPlayback : IRaylibPlayback
{
    private readonly DecodedSound source;
    private readonly Sound alias;
    private bool unloaded;

    public SoundPlayback(DecodedSound source)
    {
        this.source = source;
        alias = RL.LoadSoundAlias(source.Sound);
        source.Users++;
    }

    public bool IsPlaying => !unloaded && RL.IsSoundPlaying(alias);

    public void Play() => RL.PlaySound(alias);

    public void Pause() => RL.PauseSound(alias);

    public void Resume() => RL.ResumeSound(alias);

    public void SetVolume(float volume) => RL.SetSoundVolume(alias, volume);

    public void SetLoop(bool loop)
    {
    }

    public void NextRound() => RL.PlaySound(alias);

    public void Update()
    {
    }

    public void Unload()
    {
        if (unloaded)
        {
            return;
        }

        unloaded = true;
        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
        source.Users--;
        source.IdleSeconds = 0;
    }
}
