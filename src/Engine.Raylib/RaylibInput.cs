using System.Numerics;
using Raylib_cs;
using Wallmate.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Keyboard and mouse as raylib saw them. Positions are in framebuffer pixels from the bottom left, as
/// continuous coordinates: y = height - mouseY, so the window's top edge is y = height and its bottom edge
/// y = 0, the same mapping a hit test uses to go from the engine's screen space to the pixels drawn (no
/// half-pixel or one-pixel shift either way).
/// </summary>
/// <remarks>
/// raylib only keeps the button state a poll ends with, and its key queue and wheel only until the next poll.
/// The window is polled more often than frames run (while the clock waits), so after every poll the queued
/// keys, the wheel and a left-button press are collected here and handed to the next frame. A click that
/// went down and up between two frames then still reaches the engine, as a brief press: a tap, as a quick
/// click or a touchpad tap is meant. A press and release inside one poll, which raylib cannot show (a touch
/// screen's tap comes with the pointer's jump to it in one burst), are counted from the display's raw button
/// events on X11: a press raylib did not show becomes a brief press where the pointer is, when it is over the window.
/// </remarks>
public sealed class RaylibInput : IInputSource
{
    private readonly RaylibWindow window;
    private readonly List<KeyCode> pressedKeys = [];
    private readonly List<string> droppedFiles = [];
    private readonly System.Text.StringBuilder typed = new();
    private float scroll;
    private bool leftDown;
    private bool pressedSinceFrame;
    private bool secondaryClicked;
    private long? rightBaseline;
    private Vector2 pressPosition;

    // Presses raylib showed, against the presses the display reported; the display's may come a poll earlier or later.
    private long shownPresses;
    private long? rawBaseline;
    private bool unshownLastPoll;

    internal RaylibInput(RaylibWindow window)
    {
        this.window = window;
        window.Polled += Collect;
    }

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        IReadOnlyList<KeyCode> keys = KeyMap.All;
        for (int i = 0; i < keys.Count; i++)
        {
            KeyCode key = keys[i];
            if (RL.IsKeyDown(KeyMap.ToRaylib(key)))
            {
                snapshot.Held.Add(key);
            }
        }

        // Every key that went down since the last frame, even one already released again.
        snapshot.Pressed.AddRange(pressedKeys);
        pressedKeys.Clear();

        Vector2 position = MousePosition();

        // While the button is held a drag may leave the window, and its position still counts.
        if (leftDown || RL.IsCursorOnScreen())
        {
            snapshot.MousePosition = position;
        }

        if (leftDown)
        {
            snapshot.Pointers.Add(new PointerSample(0, position));
        }
        else if (pressedSinceFrame)
        {
            snapshot.BriefPresses.Add(new PointerSample(0, pressPosition));
        }

        pressedSinceFrame = false;
        snapshot.Scroll = scroll;
        scroll = 0;
        snapshot.SecondaryClick = secondaryClicked;
        secondaryClicked = false;
        snapshot.DroppedFiles.AddRange(droppedFiles);
        droppedFiles.Clear();
        snapshot.Text.Append(typed);
        typed.Clear();
    }

    /// <summary>What the poll just done saw, before the next one forgets it.</summary>
    private void Collect()
    {
        for (int raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
        {
            if (KeyMap.TryFromRaylib((KeyboardKey)raw, out KeyCode key))
            {
                pressedKeys.Add(key);
            }
        }

        // The typed characters, after the layout and the input method: what a text field shows.
        for (int code = RL.GetCharPressed(); code != 0; code = RL.GetCharPressed())
        {
            if (code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && typed.Length < 256)
            {
                typed.Append(char.ConvertFromUtf32(code));
            }
        }

        scroll += RL.GetMouseWheelMove();
        if (RL.IsFileDropped())
        {
            FilePathList list = RL.LoadDroppedFiles();
            unsafe
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { } path)
                    {
                        droppedFiles.Add(path);
                    }
                }
            }

            RL.UnloadDroppedFiles(list);
        }
        CatchSecondaryClick();

        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (down && !leftDown)
        {
            pressedSinceFrame = true;
            pressPosition = MousePosition();
            shownPresses++;
        }
        else if (!down && !leftDown)
        {
            CatchUnshownPress();
        }

        leftDown = down;
    }

    // raylib compares the button with the poll before, so a click that went down and up within one poll (a touchpad's
    // tap, a quick click) shows neither edge; the display's raw presses count it, and one over the window is a click.
    // Without them, raylib's edge is all there is.
    private void CatchSecondaryClick()
    {
        bool shown = RL.IsMouseButtonPressed(MouseButton.Right);
        if (window.RawRightPresses() is not { } raw)
        {
            secondaryClicked |= shown && RL.IsCursorOnScreen();
            return;
        }

        rightBaseline ??= raw;
        if (raw > rightBaseline.Value)
        {
            rightBaseline = raw;
            secondaryClicked |= window.PointerInside() == true;
        }
    }

    // More presses reported by the display than raylib showed: the missing one went down and up within the poll.
    // One over the window is a brief press where the pointer is; one elsewhere only evens the count.
    private void CatchUnshownPress()
    {
        if (window.RawLeftPresses() is not { } raw)
        {
            return;
        }

        rawBaseline ??= raw - shownPresses;
        long unshown = raw - rawBaseline.Value - shownPresses;
        if (unshown <= 0)
        {
            unshownLastPoll = false;
            return;
        }

        // The two connections are read apart: a press the display reported may be raylib's next poll's. Only one
        // still unshown a poll later was really missed.
        if (!unshownLastPoll)
        {
            unshownLastPoll = true;
            return;
        }

        unshownLastPoll = false;
        shownPresses += unshown;
        if (window.PointerInside() == true)
        {
            pressedSinceFrame = true;
            pressPosition = MousePosition();
        }
    }

    private Vector2 MousePosition()
    {
        Vector2 mouse = RL.GetMousePosition();
        return new Vector2(mouse.X, window.Height - mouse.Y);
    }
}
