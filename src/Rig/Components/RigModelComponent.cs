using Wallmate.Engine;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;

namespace Wallmate.Rig.Components;

/// <summary>
/// Holds one evaluated copy of a model and evaluates it once a frame in the late-frame hook, after every
/// component's frame hook has had its say (plays, gaze targets), so a renderer drawing afterwards sees
/// this frame's shape.
/// </summary>
public sealed class RigModelComponent : Component
{
    private RigModel? model;

    /// <summary>The model; setting it makes a fresh instance and motion player (clips playing on the old one stop).</summary>
    public RigModel? Model
    {
        get => model;
        set
        {
            if (ReferenceEquals(model, value))
            {
                return;
            }

            model = value;
            Instance = value is null ? null : new RigModelInstance(value);
            Motions = value is null ? null : new MotionPlayer(value);
            InstanceChanged?.Invoke(this);
        }
    }

    public RigModelInstance? Instance { get; private set; }

    public MotionPlayer? Motions { get; private set; }

    /// <summary>Called when <see cref="Model"/> changes, so that controllers can rewire their callbacks.</summary>
    public event Action<RigModelComponent>? InstanceChanged;

    /// <summary>Called after each evaluation.</summary>
    public event Action<RigModelComponent>? Evaluated;

    /// <summary>Evaluates one frame now; the late-frame hook calls it with the frame's time step.</summary>
    public void Evaluate(float deltaTime)
    {
        if (Instance is null)
        {
            return;
        }

        Instance.Evaluate(deltaTime, Motions);
        Evaluated?.Invoke(this);
    }

    protected override void OnLateFrame() => Evaluate(Runtime.Time.DeltaTime);
}
