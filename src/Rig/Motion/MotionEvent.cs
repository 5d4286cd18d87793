namespace Wallmate.Rig.Motion;

/// <summary>A named moment in a clip; the motion controller reports it when clip time passes it.</summary>
public sealed record MotionEvent(float Time, string Name);
