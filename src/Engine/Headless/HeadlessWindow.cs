using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Headless;

/// <summary>A window that is only a size; tests can hide it, put it in the background and ask it to close.</summary>
public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public bool CloseRequested { get; set; }

    /// <summary>The monitor's dots per inch a test gives the window.</summary>
    public float Dpi { get; set; } = Screen.StandardDpi;

    public void DeclineClose() => CloseRequested = false;

    public WindowActivity Activity { get; set; }

    /// <summary>Hides the window (or shows it again, focused).</summary>
    public bool IsHidden
    {
        get => Activity == WindowActivity.Hidden;
        set => Activity = value ? WindowActivity.Hidden : WindowActivity.Focused;
    }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }
}
