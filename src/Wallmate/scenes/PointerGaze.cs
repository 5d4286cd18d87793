using System.Numerics;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Components;

/// <summary>
/// Gives the character's gaze the pointer as its target: the mouse (or the first finger) seen through
/// <see cref="ViewCamera"/>, or the main camera when none is set. The gaze controller itself decides
/// whether it follows (touch reactions switch it off while a motion plays).
/// </summary>
public sealed class PointerGaze : Component
{
    private GazeController? gaze;
    private RigRenderer? rig;

    /// <summary>The camera the character is seen through; null for the main camera.</summary>
    public Camera? ViewCamera { get; set; }

    protected override void OnFrame()
    {
        gaze ??= SceneObject.GetComponent<GazeController>();
        rig ??= SceneObject.GetComponent<RigRenderer>();
        Camera? camera = ViewCamera ?? Camera.Main;
        if (gaze is null || rig is null || camera is null)
        {
            return;
        }

        Vector2? pointer = Runtime.Input.MousePosition;
        if (Runtime.Input.TouchCount > 0)
        {
            pointer = Runtime.Input.GetTouch(0).Position;
        }

        if (pointer is { } at)
        {
            Vector3 world = camera.ScreenToWorld(new Vector3(at, Transform.Position.Z - camera.Transform.Position.Z));
            Vector2 model = rig.WorldToModel(world);
            gaze.SetTarget(model.X, model.Y);
        }
    }
}
