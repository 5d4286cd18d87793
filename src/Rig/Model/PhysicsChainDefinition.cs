namespace Wallmate.Rig.Model;

public enum PhysicsInputKind
{
    /// <summary>Moves the chain's root sideways.</summary>
    Position,

    /// <summary>Tilts the chain's root (and so its gravity).</summary>
    Angle,
}

/// <summary>A parameter driving a chain's root; its value is normalised to -1..1 by the parameter's range, then weighted.</summary>
public sealed record PhysicsInput(int Parameter, PhysicsInputKind Kind, float Weight);

/// <summary>Writes the swing angle (degrees) of one segment, times <see cref="Scale"/>, into a parameter.</summary>
public sealed record PhysicsOutput(int Parameter, int Segment, float Scale);

/// <summary>One link of a pendulum: length in model units, damping per step (0..1 of velocity kept), gravity factor.</summary>
public sealed record PhysicsSegment(float Length, float Damping, float Gravity);

/// <summary>
/// A pendulum chain hanging from a root that the inputs move (<see cref="PositionRange"/> model units and
/// <see cref="AngleRange"/> degrees at a fully deflected input).
/// </summary>
public sealed class PhysicsChainDefinition
{
    internal PhysicsChainDefinition(string id, PhysicsInput[] inputs, PhysicsOutput[] outputs, PhysicsSegment[] segments, float positionRange, float angleRange)
    {
        Id = id;
        Inputs = inputs;
        Outputs = outputs;
        Segments = segments;
        PositionRange = positionRange;
        AngleRange = angleRange;
    }

    public string Id { get; }

    public IReadOnlyList<PhysicsInput> Inputs { get; }

    public IReadOnlyList<PhysicsOutput> Outputs { get; }

    public IReadOnlyList<PhysicsSegment> Segments { get; }

    public float PositionRange { get; }

    public float AngleRange { get; }
}
