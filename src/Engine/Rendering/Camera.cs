using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// An orthographic camera: it looks down the z axis from its object's position and shows
/// <see cref="OrthographicSize"/> world units above and below its centre. Cameras render by
/// <see cref="Depth"/>, lowest first, into <see cref="TargetTexture"/> or the window. The renderer draws
/// what the cameras see; without one (headless) they keep their settings for tests to read.
/// </summary>
public sealed partial class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public float Depth { get; set; }

    public Color32 BackgroundColor { get; set; } = new(0, 0, 0);

    /// <summary>Whether the camera clears its target before drawing; a camera drawn over another's picture does not.</summary>
    public bool ClearsTarget { get; set; } = true;

    public RenderTexture? TargetTexture { get; set; }
}
