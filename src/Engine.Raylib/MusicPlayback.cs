using System.Runtime.InteropServices;
using Raylib_cs;
using Wallmate.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// A voice streamed from the clip's encoded bytes (long or looping clips). raylib decodes from the buffer it
/// is given for as long as the stream lives, so the bytes are copied to native memory that does not move and
/// is freed only after the stream is unloaded.
/// </summary>
internal sealed unsafe class MusicPlayback : IRaylibPlayback
{
    private readonly byte* bytes;
    private Music music;
    private bool unloaded;

    private MusicPlayback(byte* bytes, Music music)
    {
        this.bytes = bytes;
        this.music = music;
    }

    public bool IsPlaying => !unloaded && RL.IsMusicStreamPlaying(music);

    /// <summary>The stream, or null when raylib cannot open the clip.</summary>
    public static MusicPlayback? Load(AudioClip clip)
    {
        int length = clip.Data.Length;
        byte* copy = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        clip.Data.Span.CopyTo(new Span<byte>(copy, length));
        Music music;
        fixed (byte* type = RaylibAudio.FileType(clip.Format))
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, copy, length);
        }

        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(copy);
            return null;
        }

        return new MusicPlayback(copy, music);
    }

    public void Play() => RL.PlayMusicStream(music);

    public void Pause() => RL.PauseMusicStream(music);

    public void Resume() => RL.ResumeMusicStream(music);

    public void SetVolume(float volume) => RL.SetMusicVolume(music, volume);

    public void SetLoop(bool loop) => music.Looping = loop;

    public void NextRound()
    {
        // raylib loops the stream itself; only one that ran out before the frame time did needs restarting.
        if (!RL.IsMusicStreamPlaying(music))
        {
            RL.PlayMusicStream(music);
        }
    }

    public void Update() => RL.UpdateMusicStream(music);

    public void Unload()
    {
        if (unloaded)
        {
            return;
        }

        unloaded = true;
        RL.StopMusicStream(music);
        RL.UnloadMusicStream(music);
        NativeMemory.Free(bytes);
    }
}
