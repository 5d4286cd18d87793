using Raylib_cs;
using Wallmate.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// A short clip decoded once into a raylib sound, never played itself: every voice of the clip plays its
/// own alias of it, so one-shots of the same clip overlap. It is freed after it has gone unused a while.
/// </summary>
internal sealed class DecodedSound
{
    private DecodedSound(Sound sound) => Sound = sound;

    public Sound Sound { get; }

    /// <summary>Aliases playing it now.</summary>
    public int Users { get; set; }

    /// <summary>Frame time since the last alias was freed.</summary>
    public float IdleSeconds { get; set; }

    /// <summary>The clip decoded by raylib, or null when raylib cannot decode it.</summary>
    public static unsafe DecodedSound? Load(AudioClip clip)
    {
        Wave wave;
        fixed (byte* data = clip.Data.Span)
        fixed (byte* type = RaylibAudio.FileType(clip.Format))
        {
            wave = RL.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
        }

        if (!RL.IsWaveValid(wave))
        {
            return null;
        }

        Sound sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            RL.UnloadSound(sound);
            return null;
        }

        return new DecodedSound(sound);
    }

    public void Unload() => RL.UnloadSound(Sound);
}
