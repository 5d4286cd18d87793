/*
 * Commands may be posted from another thread; the frame callback empties the queue and carries
 * each one out in order on the music or the voice source. Attach has to come before the first
 * frame that finds commands, because a command whose source is missing or destroyed is taken off
 * the queue and dropped.
 */
using System.Collections.Concurrent;
using Wallmate.Engine;
using Wallmate.Engine.Audio;

namespace Wallmate.Host.Embedded;

/// <summary>The main-thread half of <see cref="EngineAudioPlayer"/>: applies queued commands to its two sources each frame.</summary>
internal sealed class HostAudioPlayback : Component
{
    private readonly ConcurrentQueue<Command> commands = new();
    private AudioSource? music;
    private AudioSource? voice;

    public void Attach(AudioSource musicSource, AudioSource voiceSource)
    {
        music = musicSource;
        voice = voiceSource;
    }

    public void Post(Command command)
    {
        if (!IsDestroyed)
        {
            commands.Enqueue(command);
        }
    }

    protected override void OnFrame()
    {
        while (commands.TryDequeue(out Command? command))
        {
            AudioSource? source = command.Kind == HostAudioKind.Music ? music : voice;
            if (source is null || source.IsDestroyed)
            {
                continue;
            }

            // A null volume leaves the level alone. The level is set before Play, so a new clip
            // starts at its own volume.
            if (command.Volume is float level)
            {
                source.Volume = level;
            }

            if (command.Stop)
            {
                source.Stop();
            }
            else if (command.Clip is not null)
            {
                source.Clip = command.Clip;
                source.Play();
            }
        }
    }

    protected override void OnDestroyed() => commands.Clear();

    internal sealed record Command(HostAudioKind Kind, AudioClip? Clip, float? Volume, bool Stop);
}
