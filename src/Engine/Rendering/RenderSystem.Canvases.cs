using System.Numerics;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Rendering.UI;

namespace Wallmate.Engine.Rendering;

/// <summary>The canvas pass: each canvas's graphics over the window, or into the picture of the camera that draws it.</summary>
public sealed partial class RenderSystem
{
    private void DrawCanvases(IGraphicsDevice device)
    {
        if (uiOrder.Count == 0)
        {
            return;
        }

        device.SetTarget(null);
        DrawCanvases(device, null, windowTarget.Width, windowTarget.Height);
    }

    /// <summary>The graphics of the canvases drawn by <paramref name="camera"/> (null: over the window) into the current target.</summary>
    private void DrawCanvases(IGraphicsDevice device, Camera? camera, int width, int height)
    {
        var context = new DrawContext(device, this, Matrix4x4.Identity, width, height);
        foreach ((Graphic graphic, Canvas canvas) in uiOrder)
        {
            Camera? drawnBy = canvas.RenderCamera is { IsActiveAndEnabled: true } live && cameraOrder.Contains(live) ? live : null;
            if (drawnBy != camera || (camera is null && canvas.IsOverlay && !drawingOverlays))
            {
                continue;
            }

            HookGuard.Run(graphic, "Draw", (context, canvas), static (g, in pass) => g.Draw(pass.context, g.ToWindow(pass.canvas)));
        }
    }
}
