namespace Wallmate.Engine.Raylib;

/// <summary>
/// How the device combines what it draws with what the target holds. The premultiplied kinds are for
/// passes whose colour is already multiplied by its alpha; each gives the same picture as its plain kind.
/// </summary>
internal enum Blending
{
    /// <summary>Not set up yet for the current target.</summary>
    Unknown,

    /// <summary>Colour over, alpha accumulating coverage.</summary>
    Over,

    /// <summary>The drawn pixels replace the target's (opaque pictures, blits).</summary>
    Replace,

    /// <summary>Colour added by its alpha; the target's alpha kept.</summary>
    Additive,

    /// <summary>
    /// Colour multiplied with the target's; the target's alpha kept. The same factors serve premultiplied
    /// colour, where they give the target times (colour x alpha + 1 - alpha).
    /// </summary>
    Multiply,

    /// <summary><see cref="Over"/> for premultiplied colour.</summary>
    PremultipliedOver,

    /// <summary><see cref="Additive"/> for premultiplied colour.</summary>
    PremultipliedAdditive,
}
