using System.Numerics;
using Wallmate.Engine.Input;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Physics2D;

/// <summary>What a pointer receiver is told: which finger (0 is the mouse), where, and what it hit.</summary>
public sealed class PointerEvent
{
    internal PointerEvent(Camera camera, int fingerId, Vector2 screenPosition, Vector2 worldPosition, TouchPhase phase, SceneObject? target, Vector2 pressScreenPosition)
    {
        Camera = camera;
        FingerId = fingerId;
        ScreenPosition = screenPosition;
        WorldPosition = worldPosition;
        Phase = phase;
        Target = target;
        PressScreenPosition = pressScreenPosition;
    }

    /// <summary>The camera whose caster saw the pointer.</summary>
    public Camera Camera { get; }

    public int FingerId { get; }

    /// <summary>Pixels from the bottom left of the camera's target.</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>The same point in the world, in the plane z = 0 of the camera's view.</summary>
    public Vector2 WorldPosition { get; }

    public TouchPhase Phase { get; }

    /// <summary>The object the event is about: the one entered, left, pressed, released or tapped.</summary>
    public SceneObject? Target { get; }

    /// <summary>Where the finger went down; for the mouse's hover before a press, where it is now.</summary>
    public Vector2 PressScreenPosition { get; }
}
