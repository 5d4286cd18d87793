using System.Numerics;
using Raylib_cs;
using Wallmate.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Keyboard and mouse as raylib saw them at its last event poll. Positions are in framebuffer pixels from
/// the bottom left, as continuous coordinates: y = height - mouseY, so the window's top edge is y = height
/// and its bottom edge y = 0, the same mapping a hit test uses to go from the engine's screen space to
/// the pixels drawn (no half-pixel or one-pixel shift either way).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly RaylibWindow window;

    internal RaylibInput(RaylibWindow window) => this.window = window;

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

        // The queue holds every key that went down since the poll, even one already released again.
        for (int raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
        {
            if (KeyMap.TryFromRaylib((KeyboardKey)raw, out KeyCode key))
            {
                snapshot.Pressed.Add(key);
            }
        }

        Vector2 mouse = RL.GetMousePosition();
        var position = new Vector2(mouse.X, window.Height - mouse.Y);
        bool leftDown = RL.IsMouseButtonDown(MouseButton.Left);

        // While the button is held a drag may leave the window, and its position still counts.
        if (leftDown || RL.IsCursorOnScreen())
        {
            snapshot.MousePosition = position;
        }

        if (leftDown)
        {
            snapshot.Pointers.Add(new PointerSample(0, position));
        }

        snapshot.Scroll = RL.GetMouseWheelMove();
    }
}
