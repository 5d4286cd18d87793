namespace Wallmate.Engine.Rendering;

/// <summary>How what a material draws combines with what is under it.</summary>
public enum BlendMode
{
    /// <summary>Over, by its alpha (the usual).</summary>
    Alpha,

    /// <summary>Added, by its alpha: glows and highlights.</summary>
    Additive,

    /// <summary>Multiplied with what is under it: shadows and tints.</summary>
    Multiply,
}
