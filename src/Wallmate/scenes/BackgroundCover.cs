using System.Numerics;
using Wallmate.Engine.Rendering.UI;

/// <summary>
/// Sizes the UI image on its object to cover its canvas without distortion, whatever the window's shape:
/// the picture keeps its proportions and its overflow is cut at the window's edges.
/// </summary>
public sealed class BackgroundCover : Component
{
    private Image? image;
    private Canvas? canvas;

    protected override void OnCreated() => Find();

    protected override void OnLateFrame() => Fit();

    /// <summary>Sets the image's size now; scenes call it once when they are built so the first frame is right.</summary>
    public void Fit()
    {
        if (image is null || canvas is null)
        {
            Find();
        }

        if (image?.Sprite is not { } sprite || canvas is null || sprite.Rect.Height <= 0)
        {
            return;
        }

        Vector2 area = canvas.Size;
        float aspect = (float)sprite.Rect.Width / sprite.Rect.Height;
        image.Size = area.X / area.Y > aspect ? new Vector2(area.X, area.X / aspect) : new Vector2(area.Y * aspect, area.Y);
    }

    private void Find()
    {
        image = SceneObject.GetComponent<Image>();
        for (Transform? t = Transform; t is not null && canvas is null; t = t.Parent)
        {
            canvas = t.SceneObject.GetComponent<Canvas>();
        }
    }
}
