using System.Numerics;

namespace Wallmate.Engine.Rendering.UI;

/// <summary>
/// A screen-space canvas: the UI graphics on its object and below it are drawn over the window after every
/// camera and image filter, in hierarchy order (a parent before its children, siblings in order). Canvases
/// draw by <see cref="SortingOrder"/>, lowest first. Canvas units are window pixels divided by
/// <see cref="ScaleFactor"/>, so a layout made for one height keeps its look at another.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>
    /// The program's own chrome over the scene (a panel, a notice): drawn in the window, left out of the
    /// pictures the scene takes of itself (<see cref="EngineRuntime.ReadScenePixels"/>).
    /// </summary>
    public bool IsOverlay { get; set; }

    /// <summary>
    /// When set to a live camera, the canvas is drawn into that camera's picture right after the camera
    /// clears it and before its renderers: a backdrop behind the world that the camera's image filters
    /// treat with the rest of the picture. Null: over the window, after every camera.
    /// </summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>When above 0, the window height the layout was made for: the scale factor then follows the window's height.</summary>
    public float ReferenceHeight { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ReferenceHeight > 0f ? Runtime.Screen.Height / ReferenceHeight : 1f;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => new Vector2(Runtime.Screen.Width, Runtime.Screen.Height) / ScaleFactor;

    protected override void OnEnabled() => Runtime.Rendering.Register(this);

    protected override void OnDisabled() => Runtime.Rendering.Unregister(this);
}
