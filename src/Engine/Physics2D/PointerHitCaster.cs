using System.Numerics;
using Wallmate.Engine.Input;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Physics2D;

/// <summary>
/// Put on an object with a <see cref="Camera"/>: in each frame's pointer-events step (after input, before the
/// first-frame hooks) it maps every touch through the camera to a world point, finds the topmost live collider
/// there (see <see cref="Collider"/>), and tells the components of that collider's object:
/// <list type="bullet">
/// <item>enter and exit when a pointer comes over an object or leaves it (a finger enters where it touches down
/// and exits when it lifts; the mouse, finger 0, also hovers with no button down);</item>
/// <item>down when a finger goes down on an object, up to that same object when the finger lifts;</item>
/// <item>tap when the finger lifts over the object it went down on without having travelled further than
/// <see cref="TapSlop"/> from where it went down (a drag that comes back is still a drag).</item>
/// </list>
/// In one frame a finger's enter comes before its down, and its up and tap before its exit.
/// A receiver that throws is logged; the others are still told.
/// </summary>
public sealed class PointerHitCaster : Component
{
    private readonly Dictionary<int, FingerState> fingers = [];
    private readonly List<int> gone = [];

    // The mouse's state goes whenever it is over nothing and comes back the next frame; the one let go is
    // kept for it, so hovering over nothing allocates nothing frame after frame.
    private FingerState? spare;

    /// <summary>Whether the mouse, with no button down, enters and leaves objects.</summary>
    public bool MouseHovers { get; set; } = true;

    /// <summary>
    /// How far, as a share of the screen's shorter side, a finger may travel between down and up and still tap;
    /// a finger's own wobble on a touch screen stays well inside it, a drag goes well beyond.
    /// </summary>
    public float TapSlop { get; set; } = 0.025f;

    // Fingers that went down on an overlay; the scene sees none of their moves until they are lifted.
    private readonly HashSet<int> overlayFingers = [];

    protected override void OnEnabled() => Runtime.Colliders2D.Register(this);

    protected override void OnDisabled()
    {
        Runtime.Colliders2D.Unregister(this);

        // Leave nothing half-way: whatever a finger is over is told it left.
        Camera? camera = SceneObject.GetComponent<Camera>();
        foreach ((int id, FingerState state) in fingers)
        {
            if (camera is not null && state.Over is not null)
            {
                SceneObject left = state.Over;
                state.Over = null;
                Send<IPointerExitReceiver>(left, Event(camera, id, state.LastScreen, TouchPhase.Canceled, left, state), static (r, e) => r.OnPointerExit(e));
            }
        }

        fingers.Clear();
    }

    internal void Dispatch()
    {
        Camera? camera = SceneObject.GetComponent<Camera>();
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            return;
        }

        InputState input = Runtime.Input;
        foreach (FingerState state in fingers.Values)
        {
            state.Seen = false;
        }

        foreach (Touch touch in input.Touches)
        {
            // A finger that went down on an overlay belongs to it for as long as it is down.
            if (touch.Phase == TouchPhase.Began && input.IsOverOverlay(touch.Position))
            {
                overlayFingers.Add(touch.FingerId);
            }

            if (overlayFingers.Contains(touch.FingerId))
            {
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    overlayFingers.Remove(touch.FingerId);
                }

                if (fingers.TryGetValue(touch.FingerId, out FingerState? owned))
                {
                    owned.Seen = true;
                }

                continue;
            }

            HandleTouch(camera, touch);
        }

        // A finger can vanish without ending where this caster saw it (frames held in the background drop
        // input); what it pressed is released, as if it was cancelled.
        foreach ((int id, FingerState state) in fingers)
        {
            if (!state.Seen && state.Pressed is { } pressed)
            {
                state.Pressed = null;
                Send<IPointerUpReceiver>(pressed, Event(camera, id, state.LastScreen, TouchPhase.Canceled, pressed, state), static (r, e) => r.OnPointerUp(e));
            }
        }

        if (!fingers.TryGetValue(0, out FingerState? mouse) || !mouse.Seen)
        {
            // The mouse over an overlay hovers over nothing of the scene.
            Vector2? pointer = MouseHovers ? input.MousePosition : null;
            HandleHover(camera, pointer is { } m && input.IsOverOverlay(m) ? null : pointer);
        }

        gone.Clear();
        foreach ((int id, FingerState state) in fingers)
        {
            if (!state.Seen && id != 0 && state.Over is { } left)
            {
                state.Over = null;
                Send<IPointerExitReceiver>(left, Event(camera, id, state.LastScreen, TouchPhase.Canceled, left, state), static (r, e) => r.OnPointerExit(e));
            }

            if (state.Over is null && state.Pressed is null)
            {
                gone.Add(id);
            }
        }

        foreach (int id in gone)
        {
            if (fingers.Remove(id, out FingerState? left))
            {
                spare = left;
            }
        }
    }

    private void HandleTouch(Camera camera, Touch touch)
    {
        FingerState state = State(touch.FingerId);
        state.Seen = true;
        state.LastScreen = touch.Position;
        state.Travel = MathF.Max(state.Travel, Vector2.Distance(touch.Position, state.PressScreen));
        SceneObject? hit = HitAt(camera, touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                state.PressScreen = touch.Position;
                state.Travel = 0f;
                MoveOver(camera, touch.FingerId, state, hit, touch.Phase);
                state.Pressed = hit;
                if (hit is not null)
                {
                    Send<IPointerDownReceiver>(hit, Event(camera, touch.FingerId, touch.Position, touch.Phase, hit, state), static (r, e) => r.OnPointerDown(e));
                }

                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                MoveOver(camera, touch.FingerId, state, hit, touch.Phase);
                break;
            default:
                MoveOver(camera, touch.FingerId, state, hit, touch.Phase);
                if (state.Pressed is { } pressed)
                {
                    state.Pressed = null;
                    Send<IPointerUpReceiver>(pressed, Event(camera, touch.FingerId, touch.Position, touch.Phase, pressed, state), static (r, e) => r.OnPointerUp(e));
                    float slop = TapSlop * Math.Min(Runtime.Screen.Width, Runtime.Screen.Height);
                    if (touch.Phase == TouchPhase.Ended && pressed == hit && state.Travel <= slop)
                    {
                        Send<IPointerTapReceiver>(pressed, Event(camera, touch.FingerId, touch.Position, touch.Phase, pressed, state), static (r, e) => r.OnPointerTap(e));
                    }
                }

                // A lifted finger is over nothing; the mouse still hovers where it is.
                Vector2? hover = touch.FingerId == 0 && MouseHovers ? Runtime.Input.MousePosition : null;
                MoveOver(camera, touch.FingerId, state, hover is { } at ? HitAt(camera, at) : null, touch.Phase);
                break;
        }
    }

    private void HandleHover(Camera camera, Vector2? mouse)
    {
        if (mouse is null && !fingers.ContainsKey(0))
        {
            return;
        }

        FingerState state = State(0);
        if (mouse is { } at)
        {
            state.LastScreen = at;
            state.PressScreen = at;
        }

        MoveOver(camera, 0, state, mouse is { } p ? HitAt(camera, p) : null, TouchPhase.Stationary);
    }

    private void MoveOver(Camera camera, int id, FingerState state, SceneObject? hit, TouchPhase phase)
    {
        if (state.Over == hit)
        {
            return;
        }

        SceneObject? left = state.Over;
        state.Over = hit;
        if (left is not null)
        {
            Send<IPointerExitReceiver>(left, Event(camera, id, state.LastScreen, phase, left, state), static (r, e) => r.OnPointerExit(e));
        }

        if (hit is not null)
        {
            Send<IPointerEnterReceiver>(hit, Event(camera, id, state.LastScreen, phase, hit, state), static (r, e) => r.OnPointerEnter(e));
        }
    }

    private SceneObject? HitAt(Camera camera, Vector2 screen)
    {
        Vector2 world = WorldPoint(camera, screen);
        return Runtime.Colliders2D.TopmostAt(world)?.SceneObject;
    }

    private static Vector2 WorldPoint(Camera camera, Vector2 screen)
    {
        Vector3 world = CameraMapping.ScreenToWorld(camera, new Vector3(screen, 0));
        return new Vector2(world.X, world.Y);
    }

    private static PointerEvent Event(Camera camera, int id, Vector2 screen, TouchPhase phase, SceneObject target, FingerState state) =>
        new(camera, id, screen, WorldPoint(camera, screen), phase, target, state.PressScreen);

    private FingerState State(int id)
    {
        if (!fingers.TryGetValue(id, out FingerState? state))
        {
            state = spare ?? new FingerState();
            spare = null;
            state.Reset();
            fingers[id] = state;
        }

        return state;
    }

    private void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call)
        where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // A receiver may add or remove components while it is told; those in place when the event came are told.
        foreach (Component c in target.Components.ToArray())
        {
            if (c is T receiver && c.IsActiveAndEnabled)
            {
                HookGuard.Run(c, typeof(T).Name, (receiver, e, call), static (_, in told) => told.call(told.receiver, told.e));
            }
        }
    }

    private sealed class FingerState
    {
        public SceneObject? Over { get; set; }

        public SceneObject? Pressed { get; set; }

        public Vector2 LastScreen { get; set; }

        public Vector2 PressScreen { get; set; }

        /// <summary>The furthest the finger has been from where it went down, in pixels.</summary>
        public float Travel { get; set; }

        /// <summary>Whether a touch of this finger came in this frame.</summary>
        public bool Seen { get; set; }

        public void Reset()
        {
            Over = null;
            Pressed = null;
            LastScreen = default;
            PressScreen = default;
            Travel = 0f;
            Seen = false;
        }
    }
}
