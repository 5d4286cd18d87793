using Wallmate.Engine.Backends;

namespace Wallmate.Engine;

/// <summary>
/// The screen the scene is shown on. On the desktop the window is the screen: asking for portrait or
/// landscape reshapes the window so that its long side runs the requested way.
/// </summary>
public sealed class Screen
{
    private readonly IWindow window;
    private ScreenOrientation orientation;

    internal Screen(IWindow window)
    {
        this.window = window;
        orientation = window.Width > window.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    public int Width => window.Width;

    public int Height => window.Height;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; }

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The orientation last asked for. Setting portrait or landscape reshapes the window at once.</summary>
    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            orientation = value;
            if (value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
            {
                window.Turn(landscape: true);
            }
            else if (value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
            {
                window.Turn(landscape: false);
            }
        }
    }
}
