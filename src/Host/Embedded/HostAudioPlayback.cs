using System.Collections.Concurrent;
using Wallmate.Engine;
using Wallmate.Engine.Audio;

namespace Wallmate.Host.Embedded;

/// <summary>The main-thread half of <see cref="EngineAudioPlayer"/>: applies queued commands to its sources each frame.</summary>
internal sealed class HostAudioPlayback : Component
{
    private readonly ConcurrentQueue<Command> commands = new();
    private AudioSource[] sources = [];

    /// <summary>One source per <see cref="HostAudioKind"/>, in its order.</summary>
    public void Attach(params AudioSource[] channels) => sources = channels;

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
            if (command.Muted is bool muted)
            {
                foreach (AudioSource each in sources)
                {
                    if (!each.IsDestroyed)
                    {
                        each.Mute = muted;
                    }
                }

                continue;
            }

            AudioSource? source = (int)command.Kind < sources.Length ? sources[(int)command.Kind] : null;
            if (source is null || source.IsDestroyed)
            {
                continue;
            }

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
                Log.Info($"host audio: {command.Kind} '{command.Clip.Name}' starts at volume {source.Volume:0.##}{(source.Mute ? ", muted" : string.Empty)}");
            }
        }
    }

    protected override void OnDestroyed() => commands.Clear();

    /// <summary>What to do on one channel; a command with <paramref name="Muted"/> set mutes or unmutes every channel instead.</summary>
    internal sealed record Command(HostAudioKind Kind, AudioClip? Clip, float? Volume, bool Stop, bool? Muted = null);
}
