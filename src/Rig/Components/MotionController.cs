using Wallmate.Engine;
using Wallmate.Engine.Logging;
using Wallmate.Rig.Motion;

namespace Wallmate.Rig.Components;

/// <summary>
/// The scene side's handle on a character's motions: plays clips on layers with a priority, loop flag
/// and speed, stops them all, sets a state's speed, and reports ends. It drives the
/// <see cref="RigModelComponent"/> on the same object; clips are applied in that component's evaluation.
/// </summary>
public sealed class MotionController : Component
{
    private readonly Dictionary<string, MotionClip> byName = new(StringComparer.Ordinal);
    private readonly Action<float> forwardEnd;
    private RigModelComponent? rig;
    private MotionPlayer? wired;

    public MotionController()
    {
        forwardEnd = instance => OnClipEnd?.Invoke(instance);
    }

    /// <summary>
    /// Called with the instance number (as <see cref="Play(MotionClip, int, int, bool, float)"/> returned it)
    /// exactly once when a non-looping clip finishes. Interruptions and <see cref="StopAll"/> call nothing.
    /// </summary>
    public Action<float>? OnClipEnd { get; set; }

    /// <summary>Clips known by name for <see cref="Play(string, int, int, bool, float)"/>; a template may set them.</summary>
    public MotionClip[] Clips
    {
        get => [.. byName.Values];
        set
        {
            byName.Clear();
            foreach (MotionClip clip in value ?? [])
            {
                AddClip(clip);
            }
        }
    }

    public void AddClip(MotionClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        byName[clip.Name] = clip;
    }

    /// <summary>Plays a clip added under this name. Returns its instance number, or -1 (unknown clip, refused, no model).</summary>
    public int Play(string clipName, int layer, int priority, bool loop, float speed)
    {
        if (clipName is null || !byName.TryGetValue(clipName, out MotionClip? clip))
        {
            Log.Error($"motion controller on '{SceneObject?.Name}': no clip named '{clipName}'");
            return -1;
        }

        return Play(clip, layer, priority, loop, speed);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on <paramref name="layer"/> (0..7) if <paramref name="priority"/>
    /// (0 none, 1 idle, 2 normal, 3 force) is accepted: force always, a priority above the layer's, or an
    /// idle over an idle. Returns its instance number, or -1 when refused. A clip that does not fit the
    /// model is refused with an error line.
    /// </summary>
    public int Play(MotionClip clip, int layer, int priority, bool loop, float speed)
    {
        ArgumentNullException.ThrowIfNull(clip);
        MotionPlayer? player = Player();
        if (player is null)
        {
            Log.Error($"motion controller on '{SceneObject?.Name}': no rig model to play '{clip.Name}' on");
            return -1;
        }

        if (layer is < 0 or >= MotionPlayer.LayerCount || priority is < MotionPriority.None or > MotionPriority.Force || !float.IsFinite(speed))
        {
            Log.Error($"motion controller: refused '{clip.Name}' on layer {layer} with priority {priority} and speed {speed}");
            return -1;
        }

        try
        {
            return player.Play(clip, layer, priority, loop, speed);
        }
        catch (RigFormatException ex)
        {
            Log.Error(ex.Message);
            return -1;
        }
    }

    public void StopAll() => Player()?.StopAll();

    /// <summary>Whether a clip holds the layer: playing, not yet finished. A cut by speed needs one to end.</summary>
    public bool IsPlaying(int layer) => Player()?.GetCurrentInstance(layer) >= 0;

    /// <summary>The clip holding the layer, or null.</summary>
    public MotionClip? CurrentClip(int layer) => Player()?.GetCurrentClip(layer);

    public void SetStateSpeed(int layer, float speed) => Player()?.SetStateSpeed(layer, speed);

    protected override void OnCreated() => Player();

    protected override void OnDestroyed()
    {
        if (rig is not null)
        {
            rig.InstanceChanged -= Rewire;
        }
    }

    private MotionPlayer? Player()
    {
        if (rig is null && SceneObject is not null)
        {
            rig = SceneObject.GetComponent<RigModelComponent>();
            if (rig is not null)
            {
                rig.InstanceChanged += Rewire;
            }
        }

        if (rig?.Motions is { } player && !ReferenceEquals(player, wired))
        {
            Rewire(rig);
        }

        return rig?.Motions;
    }

    private void Rewire(RigModelComponent component)
    {
        if (wired is not null)
        {
            wired.OnClipEnd = null;
        }

        wired = component.Motions;
        if (wired is not null)
        {
            wired.OnClipEnd = forwardEnd;
        }
    }
}
