using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// An orthographic camera: it looks along +z from its object's world position (turned with its world
/// rotation about z) and shows <see cref="OrthographicSize"/> world units above and below the centre of its
/// target, <see cref="TargetTexture"/> or the window. Every frame the enabled cameras render by
/// <see cref="Depth"/>, lowest first (creation order at equal depth), each with its own settings, a camera
/// on a child of another camera's object included. After a camera has drawn, the components on its object
/// that override the image-filter hook run in component order, chained from the camera's picture to its
/// target.
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>World units from the centre of the view to its top edge.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float Depth { get; set; }

    /// <summary>The colour the camera clears its target to.</summary>
    public Color32 BackgroundColor { get; set; } = new(0, 0, 0);

    /// <summary>Whether the camera clears its target before drawing; a camera drawn over another's picture does not.</summary>
    public bool ClearsTarget { get; set; } = true;

    /// <summary>
    /// Whether the camera draws the scene's renderers; a camera that only clears its target and carries
    /// canvases or image filters (while another camera shows the world into a texture) does not.
    /// </summary>
    public bool DrawsRenderers { get; set; } = true;

    /// <summary>Where the camera renders; null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The width of the target in pixels (the window's when there is no target texture).</summary>
    public int PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;

    /// <summary>The height of the target in pixels.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World space to the target's pixels (from its bottom left, y up); z goes to 0.</summary>
    public Matrix4x4 WorldToTargetMatrix => WorldToTarget(PixelWidth, PixelHeight);

    /// <summary>The world-to-pixels map for a target of the given size.</summary>
    public Matrix4x4 WorldToTarget(int width, int height)
    {
        Vector3 position = Transform.Position;
        float pixelsPerUnit = height / (2f * MathF.Max(OrthographicSize, 1e-6f));
        Matrix4x4 view = Matrix4x4.CreateTranslation(-position.X, -position.Y, 0f)
            * Matrix4x4.CreateRotationZ(-Transform.Rotation * (MathF.PI / 180f))
            * Matrix4x4.CreateScale(pixelsPerUnit, pixelsPerUnit, 0f)
            * Matrix4x4.CreateTranslation(width / 2f, height / 2f, 0f);
        return view;
    }

    protected override void OnEnabled() => Runtime.Rendering.Register(this);

    protected override void OnDisabled() => Runtime.Rendering.Unregister(this);
}
