using Wallmate.Engine;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;

namespace Wallmate.Rig.Components;

/// <summary>
/// Makes the character on the same object look at a point (the pointer, in model space, given by the
/// caller each frame or when it moves). Switched off it eases back to rest, switched on it eases to the
/// target again; a target that stays still for a few seconds also lets the gaze return to rest.
/// </summary>
public sealed class GazeController : Component
{
    private RigModelComponent? rig;

    public GazeFollower Follower { get; } = new();

    /// <summary>Whether the gaze follows; switching it changes nothing abruptly, the gaze eases.</summary>
    public bool Following
    {
        get => Follower.Following;
        set => Follower.Following = value;
    }

    /// <summary>Seconds for the gaze to cover about 63% of the way to where it is going.</summary>
    public float EaseSeconds
    {
        get => Follower.EaseSeconds;
        set => Follower.EaseSeconds = float.IsFinite(value) ? Math.Max(0f, value) : Follower.EaseSeconds;
    }

    /// <summary>Seconds a still target is followed before the gaze goes back to rest.</summary>
    public float IdleSeconds
    {
        get => Follower.IdleSeconds;
        set => Follower.IdleSeconds = float.IsFinite(value) ? Math.Max(0f, value) : Follower.IdleSeconds;
    }

    /// <summary>Looks at a point in model space (the pointer, turned into the model's space by the caller).</summary>
    public void SetTarget(float x, float y) => Follower.SetTarget(x, y);

    public void ClearTarget() => Follower.ClearTarget();

    /// <summary>A short look at a model-space point, even while not following; see <see cref="GazeFollower.Glance"/>.</summary>
    public void Glance(float x, float y, float seconds) => Follower.Glance(x, y, seconds);

    protected override void OnFrame()
    {
        rig ??= SceneObject.GetComponent<RigModelComponent>();
        RigModelInstance? instance = rig?.Instance;
        if (instance is null)
        {
            return;
        }

        ProceduralSettings settings = instance.Model.Procedural;
        Follower.Advance(Runtime.Time.DeltaTime, settings.GazeCenterX, settings.GazeCenterY, settings.GazeRadius);
        instance.GazeX = Follower.X;
        instance.GazeY = Follower.Y;
    }
}
