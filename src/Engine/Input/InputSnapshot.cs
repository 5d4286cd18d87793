using System.Numerics;

namespace Wallmate.Engine.Input;

/// <summary>
/// What a back end saw in one poll: keys held now, keys that went down since the last poll (so a press
/// shorter than a frame is not lost), pointers that are down now, pointers that went down and came up
/// again since the last poll (so a tap shorter than a frame is not lost either), and where the mouse is.
/// The engine turns successive snapshots into key and touch phases.
/// </summary>
public sealed class InputSnapshot
{
    public HashSet<KeyCode> Held { get; } = [];

    public List<KeyCode> Pressed { get; } = [];

    public List<PointerSample> Pointers { get; } = [];

    /// <summary>Pointers that went down and up again since the last poll, where they were pressed.</summary>
    public List<PointerSample> BriefPresses { get; } = [];

    public Vector2? MousePosition { get; set; }

    public float Scroll { get; set; }

    /// <summary>Whether the secondary (right) mouse button went down over the window since the last poll.</summary>
    public bool SecondaryClick { get; set; }

    /// <summary>Paths of the files dropped on the window since the last poll.</summary>
    public List<string> DroppedFiles { get; } = [];

    /// <summary>The characters typed since the last poll, as the keyboard layout and input method made them.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    public void Clear()
    {
        Held.Clear();
        Pressed.Clear();
        Pointers.Clear();
        BriefPresses.Clear();
        DroppedFiles.Clear();
        Text.Clear();
        MousePosition = null;
        Scroll = 0;
        SecondaryClick = false;
    }
}
