namespace Wallmate.Engine.Animation;

/// <summary>A named state of a controller: a clip of tracks over <see cref="Duration"/> seconds, looping or held at its end.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, bool loop, float duration, IReadOnlyList<AnimationTrack> tracks)
    {
        Name = name;
        Loop = loop;
        Duration = duration;
        Tracks = tracks;
    }

    public string Name { get; }

    /// <summary>True: the clip starts over after <see cref="Duration"/>; false: it holds its last values.</summary>
    public bool Loop { get; }

    /// <summary>Seconds, more than 0.</summary>
    public float Duration { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>The clip time of <paramref name="elapsed"/> seconds in the state: wrapped when looping, else clamped to the clip.</summary>
    public float ClipTime(float elapsed)
    {
        if (!Loop)
        {
            return Math.Clamp(elapsed, 0f, Duration);
        }

        float wrapped = elapsed - (Duration * MathF.Floor(elapsed / Duration));
        return wrapped >= Duration ? 0f : wrapped;
    }

    public override string ToString() => $"AnimationState '{Name}' ({Duration} s{(Loop ? ", loop" : "")}, {Tracks.Count} tracks)";
}
