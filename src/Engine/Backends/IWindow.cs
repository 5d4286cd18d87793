namespace Wallmate.Engine.Backends;

/// <summary>The surface frames are shown on. Headless back ends keep a size and nothing else.</summary>
public interface IWindow
{
    int Width { get; }

    int Height { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Hidden or minimised: the application counts as paused and draws nothing.</summary>
    bool IsHidden { get; }

    /// <summary>Asks for a new client size; a windowed back end keeps it within the display.</summary>
    void Resize(int width, int height);
}
