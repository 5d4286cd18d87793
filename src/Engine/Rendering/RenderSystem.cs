using System.Numerics;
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
public sealed class RenderSystem
{
    private readonly EngineRuntime runtime;
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Camera> cameraOrder = [];
    private readonly List<Canvas> canvasOrder = [];
    private readonly List<(Graphic Graphic, Canvas Canvas)> uiOrder = [];
    private readonly List<Component> filters = [];
    private readonly TemporaryTexturePool temporaries;
    private DrawItem[] drawOrder = new DrawItem[64];
    private int drawCount;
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

    /// <summary>The drawing step: cameras by depth with their filters, canvases, then the overlay labels.</summary>
    internal void RenderFrame(ImmediatePass overlay)
    {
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
        device.DrawOverlay(overlay);
    }

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private static bool IsFilter(Component c) => (c.Hooks & ComponentHooks.ImageFilter) != 0 && c.IsActiveAndEnabled;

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

    private void SortCameras()
    {
        cameraOrder.Clear();
        foreach (Camera camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // Insertion keeps equal depths in creation order; there are only a few cameras.
            int at = cameraOrder.Count;
            while (at > 0 && Before(camera, cameraOrder[at - 1]))
            {
                at--;
            }

            cameraOrder.Insert(at, camera);
        }

        static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.Sequence < b.Sequence);
    }

    private void SortRenderers()
    {
        if (drawOrder.Length < renderers.Count)
        {
            drawOrder = new DrawItem[Math.Max(renderers.Count, drawOrder.Length * 2)];
        }

        drawCount = 0;
        foreach (Renderer renderer in renderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                drawOrder[drawCount++] = new DrawItem(renderer, renderer.SortingOrder, renderer.Transform.Position.Z, renderer.Sequence);
            }
        }

        // Insertion sort: the order barely changes from frame to frame, so this is close to one pass, and
        // unlike Array.Sort with a comparer it makes no delegate each frame.
        for (int i = 1; i < drawCount; i++)
        {
            DrawItem item = drawOrder[i];
            int at = i - 1;
            while (at >= 0 && DrawItemComparer.Instance.Compare(drawOrder[at], item) > 0)
            {
                drawOrder[at + 1] = drawOrder[at];
                at--;
            }

            drawOrder[at + 1] = item;
        }
    }

    private void CollectCanvasGraphics()
    {
        canvasOrder.Clear();
        foreach (Canvas canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            int at = canvasOrder.Count;
            while (at > 0 && (canvas.SortingOrder < canvasOrder[at - 1].SortingOrder
                || (canvas.SortingOrder == canvasOrder[at - 1].SortingOrder && canvas.Sequence < canvasOrder[at - 1].Sequence)))
            {
                at--;
            }

            canvasOrder.Insert(at, canvas);
        }

        uiOrder.Clear();
        foreach (Canvas canvas in canvasOrder)
        {
            CollectGraphics(canvas.Transform, canvas);
        }
    }

    private void CollectGraphics(Transform transform, Canvas canvas)
    {
        SceneObject obj = transform.SceneObject;
        if (!obj.IsActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                uiOrder.Add((graphic, canvas));
            }
        }

        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A nested canvas draws its own part, in its own order.
            if (children[i].SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                continue;
            }

            CollectGraphics(children[i], canvas);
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
            if (drawnBy != camera)
            {
                continue;
            }

            HookGuard.Run(graphic, "Draw", (context, canvas), static (g, in pass) => g.Draw(pass.context, g.ToWindow(pass.canvas)));
        }
    }

    private readonly record struct DrawItem(Renderer Renderer, int Order, float Z, long Sequence);

    private sealed class DrawItemComparer : IComparer<DrawItem>
    {
        public static readonly DrawItemComparer Instance = new();

        public int Compare(DrawItem x, DrawItem y)
        {
            int c = x.Order.CompareTo(y.Order);
            if (c != 0)
            {
                return c;
            }

            // Far (greater z) before near: the camera looks along +z.
            c = y.Z.CompareTo(x.Z);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
