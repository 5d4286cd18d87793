namespace Wallmate.Engine.Raylib;

/// <summary>How the device combines what it draws with what the target holds.</summary>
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

    /// <summary>Colour multiplied with the target's; the target's alpha kept.</summary>
    Multiply,
}
