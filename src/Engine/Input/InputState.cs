using System.Numerics;

namespace Wallmate.Engine.Input;

/// <summary>
/// Input as behaviour code reads it during a frame: keys that went down, are held or went up this frame,
/// and the touches with their phases. The mouse's left button is touch 0.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> down = [];
    private readonly HashSet<KeyCode> up = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastPointers = [];
    private readonly InputSnapshot snapshot = new();

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>The mouse position in pixels from the bottom left, when the back end has a mouse over the window.</summary>
    public Vector2? MousePosition { get; private set; }

    public float ScrollDelta { get; private set; }

    public bool GetKeyDown(KeyCode key) => down.Contains(key);

    public bool GetKey(KeyCode key) => held.Contains(key) || down.Contains(key);

    public bool GetKeyUp(KeyCode key) => up.Contains(key);

    public Touch GetTouch(int index) => touches[index];

    internal void Poll(IInputSource source)
    {
        snapshot.Clear();
        source.Poll(snapshot);
        Apply(snapshot);
    }

    internal void Apply(InputSnapshot now)
    {
        down.Clear();
        up.Clear();
        foreach (KeyCode key in now.Pressed)
        {
            down.Add(key);
        }

        foreach (KeyCode key in now.Held)
        {
            if (!held.Contains(key))
            {
                down.Add(key);
            }
        }

        foreach (KeyCode key in held)
        {
            if (!now.Held.Contains(key))
            {
                up.Add(key);
            }
        }

        // A press that came and went within one poll went down and up in this frame.
        foreach (KeyCode key in now.Pressed)
        {
            if (!now.Held.Contains(key))
            {
                up.Add(key);
            }
        }

        held.Clear();
        held.UnionWith(now.Held);

        touches.Clear();
        foreach (PointerSample p in now.Pointers)
        {
            if (lastPointers.TryGetValue(p.Id, out Vector2 before))
            {
                Vector2 delta = p.Position - before;
                touches.Add(new Touch(p.Id, p.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                touches.Add(new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began));
            }
        }

        foreach ((int id, Vector2 position) in lastPointers)
        {
            if (!now.Pointers.Exists(p => p.Id == id))
            {
                touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
            }
        }

        lastPointers.Clear();
        foreach (PointerSample p in now.Pointers)
        {
            lastPointers[p.Id] = p.Position;
        }

        MousePosition = now.MousePosition;
        ScrollDelta = now.Scroll;
    }
}
