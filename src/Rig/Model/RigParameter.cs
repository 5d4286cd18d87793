namespace Wallmate.Rig.Model;

/// <summary>A named input of the model; clips, procedural drivers and physics write it each frame.</summary>
public sealed record RigParameter(string Id, float Min, float Max, float Default)
{
    public float Clamp(float value) => Math.Clamp(value, Min, Max);
}
