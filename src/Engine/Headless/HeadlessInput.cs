using System.Numerics;
using Wallmate.Engine.Input;

namespace Wallmate.Engine.Headless;

/// <summary>
/// Input that a test injects. Changes take effect at the next poll, that is, in the next frame.
/// A tapped key goes down in one frame and up in the next.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Lock gate = new();
    private readonly List<string> dropped = [];
    private readonly System.Text.StringBuilder typed = new();
    private readonly HashSet<KeyCode> held = [];
    private readonly List<KeyCode> pressed = [];
    private readonly Dictionary<int, Vector2> pointers = [];
    private readonly List<KeyCode> releaseAfterNextPoll = [];
    private readonly List<PointerSample> briefPresses = [];
    private Vector2? mouse;
    private bool secondaryClick;

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void TapKey(KeyCode key)
    {
        lock (gate)
        {
            pressed.Add(key);
            held.Add(key);
            releaseAfterNextPoll.Add(key);
        }
    }

    public void HoldKey(KeyCode key)
    {
        lock (gate)
        {
            pressed.Add(key);
            held.Add(key);
        }
    }

    public void ReleaseKey(KeyCode key)
    {
        lock (gate)
        {
            held.Remove(key);
        }
    }

    /// <summary>Puts a finger (0 is the mouse) down, or moves one that is down, in pixels from the bottom left.</summary>
    public void PointerAt(int id, Vector2 position)
    {
        lock (gate)
        {
            pointers[id] = position;
            if (id == 0)
            {
                mouse = position;
            }
        }
    }

    public void PointerUp(int id)
    {
        lock (gate)
        {
            pointers.Remove(id);
        }
    }

    /// <summary>
    /// A finger (0 is the mouse) that goes down at <paramref name="position"/> and up again before the next
    /// poll: it begins in the next frame and ends in the one after.
    /// </summary>
    public void BriefPress(int id, Vector2 position)
    {
        lock (gate)
        {
            briefPresses.Add(new PointerSample(id, position));
            if (id == 0)
            {
                mouse = position;
            }
        }
    }

    /// <summary>A click of the secondary (right) button; seen at the next poll.</summary>
    public void SecondaryClick()
    {
        lock (gate)
        {
            secondaryClick = true;
        }
    }

    /// <summary>Drops a file on the window, as a user drags one from a file manager; seen at the next poll.</summary>
    public void DropFile(string path)
    {
        lock (gate)
        {
            dropped.Add(path);
        }
    }

    /// <summary>Types <paramref name="text"/> as the keyboard would; seen at the next poll.</summary>
    public void TypeText(string text)
    {
        lock (gate)
        {
            typed.Append(text);
        }
    }

    /// <summary>Moves the mouse without pressing it.</summary>
    public void MouseAt(Vector2? position)
    {
        lock (gate)
        {
            mouse = position;
        }
    }

    public void Poll(InputSnapshot snapshot)
    {
        lock (gate)
        {
            snapshot.Held.UnionWith(held);
            snapshot.Pressed.AddRange(pressed);
            pressed.Clear();
            foreach ((int id, Vector2 position) in pointers)
            {
                snapshot.Pointers.Add(new PointerSample(id, position));
            }

            snapshot.BriefPresses.AddRange(briefPresses);
            briefPresses.Clear();
            snapshot.MousePosition = mouse;
            snapshot.SecondaryClick = secondaryClick;
            secondaryClick = false;
            snapshot.DroppedFiles.AddRange(dropped);
            dropped.Clear();
            snapshot.Text.Append(typed);
            typed.Clear();
            foreach (KeyCode key in releaseAfterNextPoll)
            {
                held.Remove(key);
            }

            releaseAfterNextPoll.Clear();
        }
    }
}
