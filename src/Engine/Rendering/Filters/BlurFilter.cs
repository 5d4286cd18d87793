namespace Wallmate.Engine.Rendering.Filters;

/// <summary>
/// An image filter that blurs its camera's picture with "ImageEffect/ImageBlur": the picture is scaled
/// down by 2^<see cref="Downsample"/>, blurred horizontally then vertically <see cref="Iterations"/> times
/// (each round a little wider), and scaled back up into the destination. Only <see cref="Area"/> of the
/// picture (0..1 from the bottom left) is blurred; the rest is copied as it is.
/// </summary>
public sealed class BlurFilter : Component
{
    public const string BlurSizeProperty = "_blurSize";

    private Material? material;

    /// <summary>The deviation of each pass's Gaussian, in texels of the scaled-down picture; the blur widens as it grows.</summary>
    public float BlurSize { get; set; } = 1f;

    /// <summary>Halvings of the picture's size before blurring (0..4): fewer pixels to blur, and a wider blur for the same taps.</summary>
    public int Downsample { get; set; } = 2;

    public int Iterations { get; set; } = 1;

    public Rect Area { get; set; } = Rect.Unit;

    /// <summary>The material the passes draw with; its "_blurSize" is set for each round.</summary>
    public Material Material => material ??= new Material(Shader.ImageBlurName);

    protected override void OnImageFilter(RenderTexture source, RenderTexture destination)
    {
        int shift = Math.Clamp(Downsample, 0, 4);
        int width = Math.Max(1, source.Width >> shift);
        int height = Math.Max(1, source.Height >> shift);
        RenderTexture small = RenderTexture.GetTemporary(width, height);
        RenderTexture across = RenderTexture.GetTemporary(width, height);
        Graphics.Blit(source, small);
        Material blur = Material;
        int rounds = Math.Max(1, Iterations);
        for (int i = 0; i < rounds; i++)
        {
            blur.SetFloat(BlurSizeProperty, BlurSize * (1f + (i * 0.5f)));
            Graphics.Blit(small, across, blur, 0);
            Graphics.Blit(across, small, blur, 1);
        }

        if (Area != Rect.Unit)
        {
            Graphics.Blit(source, destination);
        }

        Graphics.Blit(small, destination, null, -1, Area);
        RenderTexture.ReleaseTemporary(across);
        RenderTexture.ReleaseTemporary(small);
    }
}
