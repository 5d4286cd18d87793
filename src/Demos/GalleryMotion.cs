using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using UIImage = Wallmate.Engine.Rendering.UI.Image;

namespace Wallmate.Demos;

/// <summary>
/// Moves the gallery along with the frame time: the UI image fades in and out, the progress bar fills over
/// <see cref="ProgressSeconds"/> and starts again, and the background is scaled to cover the view at any
/// window shape. Shows the frame rate as an immediate-mode label with rich text.
/// </summary>
internal sealed class GalleryMotion : Component
{
    public const float ProgressSeconds = 4f;

    private Camera? camera;
    private SpriteRenderer? background;
    private UIImage? fading;
    private UIImage? progress;
    private float time;

    public void Set(Camera mainCamera, SpriteRenderer backdrop, UIImage fadingImage, UIImage progressBar)
    {
        camera = mainCamera;
        background = backdrop;
        fading = fadingImage;
        progress = progressBar;
    }

    protected override void OnFrame()
    {
        time += Runtime.Time.DeltaTime;
        if (fading is not null)
        {
            byte alpha = (byte)(127.5f + (127.5f * MathF.Cos(time * 1.5f)));
            fading.Color = fading.Color with { A = alpha };
        }

        progress?.Material?.SetFloat("_Progress", time % ProgressSeconds / ProgressSeconds);
        if (background?.Sprite is { } sprite && camera is not null)
        {
            // Cover the view: scale the picture to the larger of the two ratios.
            float viewHeight = 2f * camera.OrthographicSize;
            float viewWidth = viewHeight * camera.Aspect;
            float scale = MathF.Max(viewWidth / sprite.Size.X, viewHeight / sprite.Size.Y);
            background.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    protected override void OnImmediatePass(ImmediatePass pass)
    {
        pass.Label(16, 120, "<size=26>gallery</size> <color=#FFD700>rich</color> <color=#66CCFFCC>text</color> 中文", 20f, Color32.White);
    }
}
