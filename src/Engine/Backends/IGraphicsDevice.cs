using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Draws one frame: begin (clear), the engine's draw calls, end, present. Pixels of the finished frame can
/// be read back between <see cref="EndDrawing"/> and <see cref="Present"/>.
/// </summary>
public interface IGraphicsDevice
{
    void BeginFrame(Color32 clearColor);

    /// <summary>Draws the immediate-mode pass's labels over everything drawn before.</summary>
    void DrawOverlay(ImmediatePass pass);

    /// <summary>Finishes drawing the frame without showing it yet.</summary>
    void EndDrawing();

    /// <summary>Reads the finished frame's pixels (RGBA, top row first) at the window's size.</summary>
    Image ReadFramePixels();

    void Present();
}
