using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// Screen and world points. Screen points are pixels of the camera's target (its <see cref="TargetTexture"/>,
/// or the window), continuous from (0, 0) at the bottom-left corner to (width, height) at the top-right; z is
/// the distance in front of the camera, which looks along +z from its world position (parents included) and
/// turns with its world rotation about z. <see cref="OrthographicSize"/> world units lie above and below the
/// centre of the target.
/// </summary>
public sealed partial class Camera
{
    /// <summary>
    /// The camera that shows the scene in the window in the calling thread's engine: of the active, enabled
    /// cameras without a target texture, the one with the lowest <see cref="Depth"/> (drawn first, under the
    /// others), the first in the hierarchy at equal depth. Null when there is none or no engine on this thread.
    /// </summary>
    public static Camera? Main => EngineRuntime.CurrentOrNull is { } runtime ? FindMain(runtime) : null;

    /// <summary>The main camera of <paramref name="runtime"/>, as <see cref="Main"/> describes it.</summary>
    public static Camera? FindMain(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Camera? best = null;
        IReadOnlyList<SceneObject> roots = runtime.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            best = FindMainUnder(roots[i].Transform, best);
        }

        return best;
    }

    /// <summary>Where a screen point (pixels from the bottom left, z in front of the camera) lies in the world.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => CameraMapping.ScreenToWorld(this, screen);

    /// <summary>Where a world point shows on the camera's target, in pixels from the bottom left; z is its distance in front.</summary>
    public Vector3 WorldToScreen(Vector3 world) => CameraMapping.WorldToScreen(this, world);

    private static Camera? FindMainUnder(Transform transform, Camera? best)
    {
        if (!transform.SceneObject.IsActiveInHierarchy || transform.SceneObject.IsDestroyed)
        {
            return best;
        }

        // Asked for every frame (the gaze follows the pointer through it): indexed, since a foreach over the
        // read-only lists boxes an enumerator per object, and at 30 frames a second those grew the young
        // generation by megabytes a minute.
        IReadOnlyList<Component> components = transform.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { TargetTexture: null } camera && camera.IsActiveAndEnabled && (best is null || camera.Depth < best.Depth))
            {
                best = camera;
            }
        }

        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            best = FindMainUnder(children[i], best);
        }

        return best;
    }
}
