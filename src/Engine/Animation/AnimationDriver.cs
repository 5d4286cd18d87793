using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on the objects under its own: in its every-frame hook it
/// first takes the transitions the set triggers ask for, then moves the current state's clip on by the
/// frame's time step times <see cref="Speed"/> and writes each track's value to its object. The first
/// frame with a controller enters the controller's default state unless <see cref="Play"/> chose one.
/// Properties no track of the current state names keep whatever value they have.
/// </summary>
public sealed class AnimationDriver : Component
{
    private readonly List<string> pendingTriggers = [];
    private readonly Dictionary<AnimationState, TrackTarget?[]> bindings = [];
    private readonly Dictionary<Texture, Sprite> madeSprites = [];
    private AnimationController? controller;
    private AnimationState? state;
    private float elapsed;
    private List<Texture> sprites = [];

    /// <summary>The state machine to play. Setting another one forgets the current state and pending triggers.</summary>
    public AnimationController? Controller
    {
        get => controller;
        set
        {
            if (value == controller)
            {
                return;
            }

            controller = value;
            state = null;
            elapsed = 0f;
            bindings.Clear();
            pendingTriggers.Clear();
        }
    }

    /// <summary>How fast clip time runs against frame time: 1 normal, 0 paused, below 0 backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The textures that sprite keys name, by their asset names; each is shown whole with its pivot in the centre.</summary>
    public List<Texture> Sprites
    {
        get => sprites;
        set
        {
            sprites = value ?? [];
            bindings.Clear();
            madeSprites.Clear();
        }
    }

    /// <summary>Texture pixels to a world unit for the sprites made from <see cref="Sprites"/>.</summary>
    public float SpritePixelsPerUnit { get; set; } = 100f;

    /// <summary>The state being played; null before the first frame with a controller (and without <see cref="Play"/>).</summary>
    public string? CurrentState => state?.Name;

    /// <summary>Seconds into the current state's clip: wrapped when it loops, at most its duration when not.</summary>
    public float StateTime => elapsed;

    /// <summary>True when the current state does not loop and its clip has reached its end.</summary>
    public bool IsStateFinished => state is { Loop: false } && elapsed >= state.Duration;

    /// <summary>
    /// Sets a trigger for the next frame of the driver: there the first transition (in the controller's
    /// order) that leaves from the current state, or from any, on a set trigger fires and uses that trigger
    /// up; set triggers that no transition takes are then dropped. A transition to the state being played
    /// uses its trigger up and lets the state play on. A name the controller does not know is one error line.
    /// </summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (controller is null)
        {
            Log.Error($"animation driver on '{SceneObject?.Name}': trigger '{AssetNames.Printable(name)}' set without a controller; ignored");
            return;
        }

        if (!controller.HasTrigger(name))
        {
            Log.Error($"animation controller '{controller.FileName}' on '{SceneObject?.Name}': no trigger is named '{AssetNames.Printable(name)}' (it has {string.Join(", ", controller.Triggers)}); ignored");
            return;
        }

        if (!pendingTriggers.Contains(name))
        {
            pendingTriggers.Add(name);
        }
    }

    /// <summary>Takes back a trigger set since the driver's last frame; one not set changes nothing.</summary>
    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        pendingTriggers.Remove(name);
    }

    /// <summary>
    /// Starts <paramref name="stateName"/> from its beginning at once and writes its first values. An unknown
    /// state (or no controller) is one error line and false; the driver plays on as it was.
    /// </summary>
    public bool Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        AnimationState? next = controller?.FindState(stateName);
        if (next is null)
        {
            Log.Error(controller is null
                ? $"animation driver on '{SceneObject?.Name}': cannot play '{AssetNames.Printable(stateName)}' without a controller"
                : $"animation controller '{controller.FileName}' on '{SceneObject?.Name}': no state is named '{AssetNames.Printable(stateName)}'");
            return false;
        }

        Enter(next);
        Apply();
        return true;
    }

    protected override void OnFrame()
    {
        if (controller is null)
        {
            return;
        }

        if (state is null)
        {
            Enter(controller.DefaultState);
        }

        TakeTransitions();
        AnimationState playing = state!;
        float step = Runtime.Time.DeltaTime * (float.IsFinite(Speed) ? Speed : 0f);
        elapsed = playing.Loop ? playing.ClipTime(elapsed + step) : Math.Clamp(elapsed + step, 0f, playing.Duration);
        Apply();
    }

    private void TakeTransitions()
    {
        // Each round uses one trigger up, so the loop ends even when transitions lead in a circle.
        while (pendingTriggers.Count > 0)
        {
            AnimationTransition? taken = null;
            foreach (AnimationTransition transition in controller!.Transitions)
            {
                if (transition.LeavesFrom(state!.Name) && pendingTriggers.Contains(transition.Trigger))
                {
                    taken = transition;
                    break;
                }
            }

            if (taken is null)
            {
                break;
            }

            pendingTriggers.Remove(taken.Trigger);
            if (taken.To != state!.Name)
            {
                Enter(controller.FindState(taken.To)!);
            }
        }

        pendingTriggers.Clear();
    }

    private void Enter(AnimationState next)
    {
        if (bindings.Count == 0)
        {
            // Every state at once, so a track that cannot play shows in the log when the figure first plays, not at some later trigger.
            foreach (AnimationState each in controller!.States)
            {
                Bind(each);
            }
        }

        state = next;
        elapsed = 0f;
    }

    private void Apply()
    {
        AnimationState playing = state!;
        TrackTarget?[] targets = Bind(playing);
        float time = elapsed;
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } target || target.Transform.SceneObject.IsDestroyed)
            {
                continue;
            }

            AnimationTrack track = playing.Tracks[i];
            Transform transform = target.Transform;
            switch (track.Property)
            {
                case AnimatedProperty.PositionX:
                    transform.LocalPosition = transform.LocalPosition with { X = track.Sample(time) };
                    break;
                case AnimatedProperty.PositionY:
                    transform.LocalPosition = transform.LocalPosition with { Y = track.Sample(time) };
                    break;
                case AnimatedProperty.Rotation:
                    transform.LocalRotation = track.Sample(time);
                    break;
                case AnimatedProperty.ScaleX:
                    transform.LocalScale = transform.LocalScale with { X = track.Sample(time) };
                    break;
                case AnimatedProperty.ScaleY:
                    transform.LocalScale = transform.LocalScale with { Y = track.Sample(time) };
                    break;
                case AnimatedProperty.Scale:
                    float scale = track.Sample(time);
                    transform.LocalScale = new Vector3(scale, scale, transform.LocalScale.Z);
                    break;
                case AnimatedProperty.Active:
                    transform.SceneObject.SetActive(track.Sample(time) >= 0.5f);
                    break;
                case AnimatedProperty.MaterialFloat:
                    (target.Mesh?.Material ?? target.Sprite?.Material)?.SetFloat(track.MaterialProperty!, track.Sample(time));
                    break;
                case AnimatedProperty.Sprite:
                    ShowSprite(target.Sprite!, track.SpriteAt(time));
                    break;
            }
        }
    }

    private void ShowSprite(SpriteRenderer renderer, string textureName)
    {
        Texture? texture = FindTexture(textureName);
        if (texture is null || renderer.Sprite?.Texture == texture)
        {
            return;
        }

        if (!madeSprites.TryGetValue(texture, out Sprite? sprite))
        {
            sprite = Sprite.Create(texture, SpritePixelsPerUnit > 0f && float.IsFinite(SpritePixelsPerUnit) ? SpritePixelsPerUnit : 100f);
            madeSprites.Add(texture, sprite);
        }

        renderer.Sprite = sprite;
    }

    private Texture? FindTexture(string name)
    {
        foreach (Texture texture in sprites)
        {
            if (texture is not null && texture.Name == name)
            {
                return texture;
            }
        }

        return null;
    }

    /// <summary>
    /// Finds each track's object once (again after <see cref="Controller"/> or <see cref="Sprites"/> change); a
    /// track whose object, renderer or texture is missing is left out with one error line.
    /// </summary>
    private TrackTarget?[] Bind(AnimationState playing)
    {
        if (bindings.TryGetValue(playing, out TrackTarget?[]? known))
        {
            return known;
        }

        var targets = new TrackTarget?[playing.Tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            AnimationTrack track = playing.Tracks[i];
            string? problem = null;
            Transform? found = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            var target = found is null ? null : new TrackTarget(found, found.SceneObject.GetComponent<MeshRenderer>(), found.SceneObject.GetComponent<SpriteRenderer>());
            if (target is null)
            {
                problem = $"no object at that path under '{SceneObject.Name}'";
            }
            else if (track.Property == AnimatedProperty.Sprite && target.Sprite is null)
            {
                problem = "the object has no SpriteRenderer";
            }
            else if (track.Property == AnimatedProperty.Sprite && track.SpriteNames.FirstOrDefault(n => FindTexture(n) is null) is { } missing)
            {
                problem = $"the driver has no texture '{AssetNames.Printable(missing)}' among its Sprites";
            }
            else if (track.Property == AnimatedProperty.MaterialFloat && target.Mesh is null && target.Sprite is null)
            {
                problem = "the object has no MeshRenderer or SpriteRenderer for a material";
            }

            if (problem is null)
            {
                targets[i] = target;
            }
            else
            {
                Log.Error($"animation controller '{controller!.FileName}' on '{SceneObject.Name}': state '{playing.Name}', tracks[{i}] (path '{AssetNames.Printable(track.Path)}'): {problem}; the track is left out");
            }
        }

        bindings.Add(playing, targets);
        return targets;
    }

    private sealed record TrackTarget(Transform Transform, MeshRenderer? Mesh, SpriteRenderer? Sprite);
}
