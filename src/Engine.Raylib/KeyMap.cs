using Raylib_cs;
using Wallmate.Engine.Input;

namespace Wallmate.Engine.Raylib;

/// <summary>The engine's keys and raylib's, both ways. Every <see cref="KeyCode"/> except None has exactly one raylib key.</summary>
public static class KeyMap
{
    private static readonly KeyCode[] EngineKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static readonly Dictionary<KeyboardKey, KeyCode> FromRaylibKeys = EngineKeys.ToDictionary(ToRaylib);

    /// <summary>Every key the engine reports, the order the back end checks them in.</summary>
    public static IReadOnlyList<KeyCode> All => EngineKeys;

    public static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        >= KeyCode.Digit0 and <= KeyCode.Digit9 => KeyboardKey.Zero + (key - KeyCode.Digit0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Enter => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.Left => KeyboardKey.Left,
        KeyCode.Right => KeyboardKey.Right,
        KeyCode.Up => KeyboardKey.Up,
        KeyCode.Down => KeyboardKey.Down,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,

        // A new KeyCode without a line here must fail loudly at start (the reverse table is built from this), not read as no key.
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no raylib key for this engine key"),
    };

    /// <summary>The engine key for a raylib key; false for keys the engine does not report (keypad, media keys...).</summary>
    public static bool TryFromRaylib(KeyboardKey key, out KeyCode engineKey) => FromRaylibKeys.TryGetValue(key, out engineKey);
}
