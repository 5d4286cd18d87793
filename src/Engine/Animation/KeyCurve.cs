namespace Wallmate.Engine.Animation;

/// <summary>How a number track moves between two keys.</summary>
public enum KeyCurve
{
    /// <summary>"linear": a straight line from key to key.</summary>
    Linear,

    /// <summary>"smooth": eases out of one key and into the next.</summary>
    Smooth,

    /// <summary>"step": holds each key's value until the next key.</summary>
    Step,
}
