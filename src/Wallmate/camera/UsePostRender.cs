using Wallmate.Engine.Rendering;

/// <summary>
/// The in-app scene's blur: an image filter on the main camera that fades a blur in or out over half a
/// second. The picture is halved once, then blurred three times across and down at the strength in use.
/// </summary>
public sealed class UsePostRender : Component
{
    public const string ShaderName = "ImageEffect/ImageBlur";

    public bool isBlur;
    public float BlurSize = 3f;
    public Material? material;
    public float lerpTime;
    public float blurValue;
    public int dir = 1;

    /// <summary>Fades towards blurred (true) or sharp (false) from where the fade stands.</summary>
    public void OpenBlur(bool isblur)
    {
        dir = isblur ? 1 : -1;
        isBlur = true;
    }

    protected override void OnFirstFrame()
    {
        if (material is null)
        {
            if (Shader.Exists(ShaderName))
            {
                material = new Material(ShaderName);
            }
            else
            {
                Log.Error("UsePostRender: shader " + ShaderName + " not found; the picture is not blurred");
            }
        }
    }

    protected override void OnFrame()
    {
        if (!isBlur)
        {
            return;
        }

        lerpTime += 2f * Runtime.Time.DeltaTime * dir;
        if (lerpTime <= 0f)
        {
            lerpTime = 0f;
            isBlur = false;
        }
        else if (lerpTime >= 1f)
        {
            lerpTime = 1f;
            isBlur = false;
        }

        blurValue = BlurSize * lerpTime;
    }

    // Sharp, the picture would only be copied: the camera then draws straight to the window.
    protected override bool FiltersImage => blurValue != 0f && material is not null;

    protected override void OnImageFilter(RenderTexture source, RenderTexture destination)
    {
        if (blurValue == 0f || material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // A picture one pixel across keeps one pixel rather than none.
        int w = Math.Max(1, source.Width / 2);
        int h = Math.Max(1, source.Height / 2);
        RenderTexture a = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, a);
        for (int i = 0; i < 3; i++)
        {
            material.SetFloat(BlurFilterProperty, blurValue);
            RenderTexture b = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(a, b, material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b, a, material, 1);
            RenderTexture.ReleaseTemporary(b);
        }

        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    private const string BlurFilterProperty = "_blurSize";
}
