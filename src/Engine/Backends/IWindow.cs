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

    /// <summary>Asks for a new client size; a windowed back end keeps it within the display.</summary>
    void Resize(int width, int height);
}
