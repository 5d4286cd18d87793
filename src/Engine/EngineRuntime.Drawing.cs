using Wallmate.Engine.Backends;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine;

/// <summary>The drawing step of the frame loop.</summary>
public sealed partial class EngineRuntime
{
    private RenderSystem? rendering;

    /// <summary>The renderer: live cameras, renderers and canvases, temporary render textures and blits.</summary>
    public RenderSystem Rendering => rendering ??= new RenderSystem(this);

    /// <summary>
    /// Collects the immediate-mode labels first (so every glyph of the frame is known before anything is
    /// drawn), then renders the cameras by depth with their image filters, the canvases and the labels.
    /// </summary>
    private void Draw()
    {
        IGraphicsDevice graphics = Backend.Graphics;
        graphics.BeginFrame();
        immediatePass.Clear();
        IReadOnlyList<Component> list = Objects.ImmediateList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.HasRunFirstFrame && c.IsActiveAndEnabled)
            {
                HookGuard.Run(c, "OnImmediatePass", immediatePass, static (x, in pass) => x.InvokeImmediatePass(pass));
            }
        }

        Rendering.RenderFrame(immediatePass);
        graphics.EndDrawing();
    }
}
