using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Headless;

/// <summary>
/// Draws nothing, but remembers what the last frame asked for (clear colour, overlay labels) so that tests
/// can check what would have been drawn.
/// </summary>
public sealed class HeadlessGraphics(HeadlessWindow window) : IGraphicsDevice
{
    private readonly List<OverlayLabel> labels = [];

    public Color32 LastClearColor { get; private set; }

    public IReadOnlyList<OverlayLabel> LastOverlay => labels;

    public int FramesPresented { get; private set; }

    public void BeginFrame(Color32 clearColor)
    {
        LastClearColor = clearColor;
        labels.Clear();
    }

    public void DrawOverlay(ImmediatePass pass) => labels.AddRange(pass.Labels);

    public void EndDrawing()
    {
    }

    /// <summary>A picture of the window's size in the clear colour: the only thing a headless frame has.</summary>
    public Image ReadFramePixels()
    {
        var image = new Image(window.Width, window.Height);
        image.Fill(LastClearColor);
        return image;
    }

    public void Present() => FramesPresented++;
}
