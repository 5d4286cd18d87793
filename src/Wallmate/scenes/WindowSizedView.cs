using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;

/// <summary>
/// Keeps a camera that renders into a texture shown full-window by a raw image at the window's size, so
/// the picture stays sharp and a point under the pointer in the window is the same point in the texture
/// (touches and screen conversions of that camera then need no translation). Made again when the window
/// changes shape, before that frame is drawn.
/// </summary>
public sealed class WindowSizedView : Component
{
    public Camera? ViewCamera { get; set; }

    public RawImage? View { get; set; }

    protected override void OnCreated() => Refresh();

    protected override void OnLateFrame() => Refresh();

    /// <summary>Remakes the texture if the window's size moved; sizes the raw image to the whole canvas.</summary>
    public void Refresh()
    {
        if (ViewCamera is null)
        {
            return;
        }

        int width = Math.Max(1, Runtime.Screen.Width);
        int height = Math.Max(1, Runtime.Screen.Height);
        RenderTexture? target = ViewCamera.TargetTexture;
        if (target is null || target.Width != width || target.Height != height)
        {
            target?.Release();
            target = new RenderTexture(width, height);
            ViewCamera.TargetTexture = target;
        }

        if (View is not null)
        {
            View.Texture = target;
            Canvas? canvas = null;
            for (Transform? t = View.Transform; t is not null && canvas is null; t = t.Parent)
            {
                canvas = t.SceneObject.GetComponent<Canvas>();
            }

            if (canvas is not null)
            {
                View.Size = canvas.Size;
            }
        }
    }

    protected override void OnDestroyed()
    {
        ViewCamera?.TargetTexture?.Release();
    }
}
