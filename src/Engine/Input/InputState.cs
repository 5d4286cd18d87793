using System.Numerics;

namespace Wallmate.Engine.Input;

/// <summary>
/// Input as behaviour code reads it during a frame: keys that went down, are held or went up this frame,
/// and the touches with their phases. The mouse's left button is touch 0.
/// <para>Phases come from successive polls: a finger seen for the first time has begun, one seen again has
/// moved or stayed, one gone since the last poll has ended (at its last position). A press that went down and
/// up between two polls begins in that frame and ends in the next, so nothing that reads phases misses it.</para>
/// <para>On the desktop, holding Ctrl while the left button is the only pointer down emulates a two-finger
/// pinch: touch 0 follows the mouse and touch <see cref="PinchMirrorId"/> is its mirror image about the point
/// where the gesture started (where the button went down, or where the mouse was when Ctrl went down).
/// Releasing Ctrl ends the mirrored touch; releasing the button ends both.</para>
/// </summary>
public sealed class InputState
{
    /// <summary>The finger id of the mirrored touch of an emulated pinch.</summary>
    public const int PinchMirrorId = 1;

    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> down = [];
    private readonly HashSet<KeyCode> up = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastPointers = [];
    private readonly List<PointerSample> pointers = [];
    private readonly List<Touch> endNextFrame = [];
    private readonly InputSnapshot snapshot = new();
    private Vector2? pinchCentre;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>The mouse position in pixels from the bottom left, when the back end has a mouse over the window.</summary>
    public Vector2? MousePosition { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>
    /// Whether the secondary (right) mouse button went down in this frame. It is no finger: touches and taps come
    /// from the left button alone, and this is for a desktop's own gesture (a menu, a panel).
    /// </summary>
    public bool SecondaryClick { get; private set; }

    /// <summary>Paths of the files dropped on the window in this frame (a desktop window only).</summary>
    public IReadOnlyList<string> DroppedFiles => droppedFiles;

    private readonly List<string> droppedFiles = [];

    /// <summary>Whether an emulated pinch (Ctrl and the left button) is under way.</summary>
    public bool IsEmulatingPinch => pinchCentre is not null;

    /// <summary>
    /// Screen regions that an overlay (a panel drawn over the scene) claims: a finger that goes down inside
    /// one is the overlay's, and the pointer events of the scene's cameras leave it alone. Each test gets a
    /// point in pixels from the window's bottom left.
    /// </summary>
    public List<Func<Vector2, bool>> OverlayRegions { get; } = [];

    /// <summary>Whether an overlay claims the point (see <see cref="OverlayRegions"/>).</summary>
    public bool IsOverOverlay(Vector2 position)
    {
        foreach (Func<Vector2, bool> region in OverlayRegions)
        {
            if (region(position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The characters typed in this frame (no control characters); what a text field takes.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>
    /// Set while a text field has the keyboard: <see cref="GetKeyDown"/>, <see cref="GetKey"/> and
    /// <see cref="GetKeyUp"/> then report no key to the rest of the program (a letter typed into the field is no
    /// shortcut), and the field reads <see cref="TypedText"/> and <see cref="GetEditKeyDown"/>.
    /// </summary>
    public bool TextEntry { get; set; }

    public bool GetKeyDown(KeyCode key) => !TextEntry && down.Contains(key);

    public bool GetKey(KeyCode key) => !TextEntry && (held.Contains(key) || down.Contains(key));

    public bool GetKeyUp(KeyCode key) => !TextEntry && up.Contains(key);

    /// <summary>Whether the key went down in this frame, also while <see cref="TextEntry"/> holds the keyboard: for the text field itself.</summary>
    public bool GetEditKeyDown(KeyCode key) => down.Contains(key);

    public Touch GetTouch(int index) => touches[index];

    /// <summary>The touch with this finger id in this frame, if there is one.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (Touch t in touches)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }

        touch = default;
        return false;
    }

    internal void Poll(IInputSource source)
    {
        snapshot.Clear();
        source.Poll(snapshot);
        Apply(snapshot);
    }

    internal void Apply(InputSnapshot now)
    {
        ApplyKeys(now);
        CollectPointers(now);

        touches.Clear();
        touches.AddRange(endNextFrame);
        endNextFrame.Clear();
        foreach (PointerSample p in pointers)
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
            if (!pointers.Exists(p => p.Id == id))
            {
                touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
            }
        }

        foreach (PointerSample p in now.BriefPresses)
        {
            // A finger already down or ended this frame cannot also begin in it; that press is folded into its phases.
            if (!lastPointers.ContainsKey(p.Id) && !touches.Exists(t => t.FingerId == p.Id))
            {
                touches.Add(new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began));
                endNextFrame.Add(new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Ended));
            }
        }

        lastPointers.Clear();
        foreach (PointerSample p in pointers)
        {
            lastPointers[p.Id] = p.Position;
        }

        MousePosition = now.MousePosition;
        ScrollDelta = now.Scroll;
        SecondaryClick = now.SecondaryClick;
        droppedFiles.Clear();
        droppedFiles.AddRange(now.DroppedFiles);
        TypedText = now.Text.Length == 0 ? string.Empty : Printable(now.Text.ToString());
    }

    private static string Printable(string text) =>
        text.Any(char.IsControl) ? new string([.. text.Where(c => !char.IsControl(c))]) : text;

    private void ApplyKeys(InputSnapshot now)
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
    }

    /// <summary>The pointers of this poll, with the mirrored finger added while a pinch is emulated.</summary>
    private void CollectPointers(InputSnapshot now)
    {
        pointers.Clear();
        pointers.AddRange(now.Pointers);
        bool control = now.Held.Contains(KeyCode.LeftControl) || now.Held.Contains(KeyCode.RightControl);
        if (control && pointers.Count == 1 && pointers[0].Id == 0)
        {
            Vector2 mouse = pointers[0].Position;
            Vector2 centre = pinchCentre ??= mouse;
            pointers.Add(new PointerSample(PinchMirrorId, (2 * centre) - mouse));
        }
        else
        {
            pinchCentre = null;
        }
    }
}
