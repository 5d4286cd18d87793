namespace Wallmate.Rig.Motion;

/// <summary>How much a play request insists; a layer's priority is its current clip's, 0 once empty or finished.</summary>
public static class MotionPriority
{
    public const int None = 0;
    public const int Idle = 1;
    public const int Normal = 2;
    public const int Force = 3;

    /// <summary>Force always wins; otherwise a higher priority wins, and an idle may replace an idle.</summary>
    public static bool Accepts(int requested, int layer) =>
        requested == Force || requested > layer || (requested == Idle && layer == Idle);
}
