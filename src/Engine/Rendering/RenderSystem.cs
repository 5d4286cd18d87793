using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Rendering.UI;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// The engine's renderer. It knows the live cameras, renderers and canvases and, in the drawing step of
/// every frame, has the graphics device draw them: each enabled camera by depth into its target (its image
/// filters chained after it), then the canvases over the window, then the immediate-mode pass. It lends
/// temporary render textures and does the blits of <see cref="Graphics"/>. What is drawn, where and with
/// which material goes through <see cref="IGraphicsDevice"/> only, so the headless device can record it.
/// Main thread only; a steady frame allocates nothing here.
/// </summary>
public sealed partial class RenderSystem
{
    private readonly EngineRuntime runtime;
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<Canvas> canvases = [];
    private bool drawingOverlays = true;
    private readonly List<Component> filters = [];
    private readonly TemporaryTexturePool temporaries;
    private RenderTexture windowTarget;
    private Mesh? unitQuad;
    private Material? defaultMeshMaterial;

    internal RenderSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        temporaries = new TemporaryTexturePool(runtime);
        windowTarget = MakeWindowTarget();
    }

    /// <summary>The live (active and enabled) cameras, in the order they came alive.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The live cameras in the order they render: by depth, then creation order.</summary>
    public IReadOnlyList<Camera> CamerasInRenderOrder
    {
        get
        {
            SortCameras();
            return cameraOrder;
        }
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The window as a render target: what an image filter of a window camera writes to. Its size follows the window.</summary>
    public RenderTexture WindowTarget
    {
        get
        {
            RefreshWindowTarget();
            return windowTarget;
        }
    }

    /// <summary>Temporary textures the pool has made so far; borrowing a returned one makes none.</summary>
    public int TemporariesCreated => temporaries.Created;

    /// <summary>Temporary textures waiting in the pool to be borrowed again.</summary>
    public int TemporariesFree => temporaries.FreeCount;

    /// <summary>Temporary textures borrowed and not returned yet.</summary>
    public int TemporariesLent => temporaries.LentCount;

    /// <summary>The quad a mesh renderer without a mesh draws: 1 x 1 world units, centred.</summary>
    public Mesh UnitQuad => unitQuad ??= Mesh.CreateQuad(1f, 1f, "unit quad");

    /// <summary>What a mesh renderer without a material draws with: the default mesh shader, white.</summary>
    public Material DefaultMeshMaterial => defaultMeshMaterial ??= new Material(Shader.MeshDefault);

    private IGraphicsDevice Device => runtime.Backend.Graphics;

    public RenderTexture GetTemporary(int width, int height)
    {
        runtime.AssertMainThread("borrow a render texture");
        return temporaries.Get(width, height);
    }

    public void ReleaseTemporary(RenderTexture texture)
    {
        runtime.AssertMainThread("return a render texture");
        temporaries.Release(texture);
    }

    /// <summary>See <see cref="Graphics.Blit(ITexture, RenderTexture, Material?, int, Rect)"/>.</summary>
    public void Blit(ITexture source, RenderTexture destination, Material? material, int pass, Rect area)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        runtime.AssertMainThread("blit");
        if (source is RenderTexture { IsWindow: true })
        {
            Log.Error("the window cannot be read as a texture; render the camera into a render texture to filter it");
            return;
        }

        if (material is not null && pass >= material.PassCount)
        {
            Log.Error($"{material} has no pass {pass} (it has {material.PassCount}); nothing drawn");
            return;
        }

        Own(source as RenderTexture);
        Own(destination);
        Device.Blit(source, DeviceTarget(destination), material, pass, area);
    }

    internal void Register(Camera camera) => AddOnce(cameras, camera);

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    internal void Register(Renderer renderer) => AddOnce(renderers, renderer);

    internal void Unregister(Renderer renderer) => renderers.Remove(renderer);

    internal void Register(Canvas canvas) => AddOnce(canvases, canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Whether the last frame drawn had anything over the scene: an overlay canvas or an immediate-mode label.</summary>
    internal bool DrewOverlays { get; private set; }

    /// <summary>The drawing step: cameras by depth with their filters, canvases, then the overlay labels (unless <paramref name="overlays"/> is false).</summary>
    internal void RenderFrame(ImmediatePass overlay, bool overlays = true)
    {
        drawingOverlays = overlays;
        IGraphicsDevice device = Device;
        temporaries.Trim();
        RefreshWindowTarget();
        SortCameras();
        SortRenderers();
        CollectCanvasGraphics();
        RequireGlyphs(device, overlay);

        // The window starts from the engine's clear colour unless the first camera drawn there clears it anyway.
        Camera? firstOnWindow = null;
        foreach (Camera camera in cameraOrder)
        {
            if (camera.TargetTexture is null)
            {
                firstOnWindow = camera;
                break;
            }
        }

        if (firstOnWindow is null || !firstOnWindow.ClearsTarget || HasFilters(firstOnWindow))
        {
            device.SetTarget(null);
            device.Clear(runtime.ClearColor);
        }

        foreach (Camera camera in cameraOrder)
        {
            RenderCamera(device, camera);
        }

        DrawCanvases(device);
        device.SetTarget(null);
        bool anyOverlayCanvas = false;
        foreach ((_, Canvas canvas) in uiOrder)
        {
            anyOverlayCanvas |= canvas.IsOverlay;
        }

        DrewOverlays = overlays && (anyOverlayCanvas || overlay.Labels.Count > 0);
        if (overlays)
        {
            device.DrawOverlay(overlay);
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private static bool IsFilter(Component c) => (c.Hooks & ComponentHooks.ImageFilter) != 0 && c.IsActiveAndEnabled && c.InvokeFiltersImage();

    private static bool HasFilters(Camera camera)
    {
        IReadOnlyList<Component> components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (IsFilter(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static RenderTexture? DeviceTarget(RenderTexture? target) => target is null || target.IsWindow ? null : target;

    private void Own(RenderTexture? texture)
    {
        if (texture is not null && !texture.IsWindow)
        {
            texture.Owner = runtime;
        }
    }

    private RenderTexture MakeWindowTarget() =>
        new(Math.Max(1, runtime.Screen.Width), Math.Max(1, runtime.Screen.Height)) { IsWindow = true };

    private void RefreshWindowTarget()
    {
        if (windowTarget.Width != Math.Max(1, runtime.Screen.Width) || windowTarget.Height != Math.Max(1, runtime.Screen.Height))
        {
            windowTarget = MakeWindowTarget();
        }
    }

    private void RequireGlyphs(IGraphicsDevice device, ImmediatePass overlay)
    {
        for (int i = 0; i < drawCount; i++)
        {
            if (drawOrder[i].Renderer.PendingText is { Length: > 0 } text)
            {
                device.RequireGlyphs(text);
            }
        }

        foreach ((Graphic graphic, _) in uiOrder)
        {
            if (graphic.PendingText is { Length: > 0 } text)
            {
                device.RequireGlyphs(text);
            }
        }

        IReadOnlyList<OverlayLabel> labels = overlay.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            device.RequireGlyphs(labels[i].Text);
        }
    }

    private void RenderCamera(IGraphicsDevice device, Camera camera)
    {
        RenderTexture target = camera.TargetTexture ?? windowTarget;
        Own(target);
        filters.Clear();
        IReadOnlyList<Component> components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (IsFilter(components[i]))
            {
                filters.Add(components[i]);
            }
        }

        RenderTexture picture = filters.Count == 0 ? target : temporaries.Get(target.Width, target.Height);
        Own(picture);
        device.SetTarget(DeviceTarget(picture));
        if (camera.ClearsTarget)
        {
            device.Clear(camera.BackgroundColor);
        }
        else if (picture != target)
        {
            // Not clearing means drawing over what the target holds, so the filters start from that.
            if (target.IsWindow)
            {
                device.Clear(Color32.Clear);
            }
            else
            {
                device.Blit(target, picture, null, -1, Rect.Unit);
            }
        }

        DrawCanvases(device, camera, target.Width, target.Height);
        var context = new DrawContext(device, this, camera.WorldToTarget(target.Width, target.Height), target.Width, target.Height);
        for (int i = 0; i < (camera.DrawsRenderers ? drawCount : 0); i++)
        {
            HookGuard.Run(drawOrder[i].Renderer, "Draw", context, static (r, in c) => r.Draw(c));
        }

        if (filters.Count > 0)
        {
            RunFilters(picture, target);
        }
    }

    private void RunFilters(RenderTexture picture, RenderTexture target)
    {
        RenderTexture source = picture;
        for (int i = 0; i < filters.Count; i++)
        {
            RenderTexture destination = i == filters.Count - 1 ? target : temporaries.Get(target.Width, target.Height);
            Own(destination);
            HookGuard.Run(filters[i], "OnImageFilter", (source, destination), static (f, in pair) => f.InvokeImageFilter(pair.source, pair.destination));

            temporaries.Release(source);
            source = destination;
        }
    }
}
