namespace Wallmate.Engine.Backends;

/// <summary>The surface frames are shown on. Headless back ends keep a size and nothing else.</summary>
public interface IWindow
{
    int Width { get; }

    int Height { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Forgets the close request: the program goes on (it put the window away instead).</summary>
    void DeclineClose();

    /// <summary>Where the window stands on the power ladder: focused, in the background, or out of sight.</summary>
    WindowActivity Activity { get; }

    /// <summary>Out of sight (minimised, hidden, the screen locked): the application counts as paused and draws nothing.</summary>
    bool IsHidden => Activity == WindowActivity.Hidden;

    /// <summary>
    /// Dots per inch of the monitor the window is on, as the desktop reports it (the user's own setting first, else
    /// the monitor's size); <see cref="Screen.StandardDpi"/> where nothing tells.
    /// </summary>
    float Dpi => Screen.StandardDpi;

    /// <summary>Asks for a new client size; a windowed back end keeps it within the display.</summary>
    void Resize(int width, int height);

    /// <summary>
    /// Turns the window so its long side runs across (<paramref name="landscape"/>) or down. A windowed back end
    /// turns the window's own size, so turning back restores it even where the turned shape had to shrink to fit.
    /// </summary>
    void Turn(bool landscape)
    {
        if (landscape ? Height > Width : Width > Height)
        {
            Resize(Height, Width);
        }
    }
}
