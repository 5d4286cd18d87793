namespace Wallmate.Engine.Rendering;

/// <summary>
/// Drawing outside the cameras' own rendering, in the calling thread's engine: copies between textures,
/// through a material's pass or not. The usual place is an image filter (<see cref="Component"/>'s
/// OnImageFilter), but a blit works in any phase of the frame.
/// </summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/>, scaled to fit.</summary>
    public static void Blit(ITexture source, RenderTexture destination) =>
        EngineRuntime.Current.Rendering.Blit(source, destination, null, -1, Rect.Unit);

    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="destination"/> through <paramref name="material"/>'s
    /// pass <paramref name="pass"/> (-1: every pass in turn, each reading the source); the source is the main
    /// texture for the draw. Null material: a plain copy. What was there is replaced, not blended.
    /// </summary>
    public static void Blit(ITexture source, RenderTexture destination, Material? material, int pass = -1) =>
        EngineRuntime.Current.Rendering.Blit(source, destination, material, pass, Rect.Unit);

    /// <summary>
    /// As the other overloads, over the part <paramref name="area"/> of the destination only (0..1 from its
    /// bottom left); the source is read at the same place, so a filter can treat one region of the picture.
    /// </summary>
    public static void Blit(ITexture source, RenderTexture destination, Material? material, int pass, Rect area) =>
        EngineRuntime.Current.Rendering.Blit(source, destination, material, pass, area);
}
