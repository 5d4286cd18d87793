/*
 * Rebuilds the lists that the rest of the renderer draws from. RenderFrame runs the three steps,
 * cameras, renderers, then canvas graphics, before it requests glyphs or draws. The canvas pass
 * also looks in cameraOrder to decide whether a canvas belongs to a camera, so that list must be
 * current by then. The collections are fields, refilled in place, and hold their result until the
 * next rebuild.
 */
using Wallmate.Engine.Rendering.UI;

namespace Wallmate.Engine.Rendering;

/// <summary>The frame's draw order: live cameras by depth, renderers by sorting order and distance, canvases by sorting order with their graphics in hierarchy order.</summary>
public sealed partial class RenderSystem
{
    private readonly List<Camera> cameraOrder = [];
    private readonly List<Canvas> canvasOrder = [];
    private readonly List<(Graphic Graphic, Canvas Canvas)> uiOrder = [];
    /// <summary>
    /// Only the first drawCount slots belong to this frame; later ones may hold items of earlier
    /// frames, so loops stop at drawCount, not at the array's length.
    /// </summary>
    private DrawItem[] drawOrder = new DrawItem[64];
    private int drawCount;

    /// <summary>
    /// CamerasInRenderOrder runs this too and returns the same list, so a list taken earlier is
    /// rewritten in place.
    /// </summary>
    private void SortCameras()
    {
        cameraOrder.Clear();
        foreach (Camera camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            OrderedInsert.Add(cameraOrder, camera, default(CameraOrder));
        }
    }

    private void SortRenderers()
    {
        if (drawOrder.Length < renderers.Count)
        {
            // Nothing is copied over because the fill below starts at slot 0. With 64 slots and 65
            // renderers this makes 128.
            drawOrder = new DrawItem[Math.Max(renderers.Count, drawOrder.Length * 2)];
        }

        drawCount = 0;
        foreach (Renderer renderer in renderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                // The sort keys are read once here, so a renderer that moves while drawing keeps
                // its place until the next sort.
                drawOrder[drawCount++] = new DrawItem(renderer, renderer.SortingOrder, renderer.Transform.Position.Z, renderer.Sequence);
            }
        }

        OrderedInsert.Sort(drawOrder.AsSpan(0, drawCount), default(DrawItemOrder));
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

            OrderedInsert.Add(canvasOrder, canvas, default(CanvasOrder));
        }

        uiOrder.Clear();
        foreach (Canvas canvas in canvasOrder)
        {
            CollectGraphics(canvas.Transform, canvas);
        }
    }

    /// <summary>
    /// Walks depth first, an object's graphics before its children's: A with children B (parent of
    /// C) and D gives A, B, C, D, so children draw over their parent.
    /// </summary>
    private void CollectGraphics(Transform transform, Canvas canvas)
    {
        SceneObject obj = transform.SceneObject;
        if (!obj.IsActiveInHierarchy)
        {
            // An inactive object ends its whole branch, whereas a disabled graphic is passed over
            // alone.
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
                // A disabled nested canvas does not get here, so its graphics join the outer
                // canvas.
                continue;
            }

            CollectGraphics(children[i], canvas);
        }
    }

    private readonly record struct DrawItem(Renderer Renderer, int Order, float Z, long Sequence);

    /// <summary>By depth, then creation order.</summary>
    private readonly struct CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? x, Camera? y)
        {
            int c = x!.Depth.CompareTo(y!.Depth);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }

    /// <summary>By sorting order, then creation order.</summary>
    private readonly struct CanvasOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? x, Canvas? y)
        {
            int c = x!.SortingOrder.CompareTo(y!.SortingOrder);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }

    /// <summary>By sorting order, then far before near, then creation order.</summary>
    private readonly struct DrawItemOrder : IComparer<DrawItem>
    {
        /// <summary>
        /// Z is the world position, not a distance from a camera, so one order serves all cameras.
        /// With equal sorting orders, z 10 against z 2 compares 2 to 10, which is negative: z 10
        /// draws first.
        /// </summary>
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
