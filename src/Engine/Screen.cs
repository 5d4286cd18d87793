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

    /// <summary>The dots per inch a desktop's texts and controls are made for at their plain size.</summary>
    public const float StandardDpi = 96f;

    /// <summary>Dots per inch of the monitor the window is on (<see cref="StandardDpi"/> where the desktop does not tell).</summary>
    public float Dpi => window.Dpi;

    /// <summary>
    /// How many times larger than at <see cref="StandardDpi"/> overlays (panels, notices, labels) are drawn on this
    /// monitor: its DPI over the standard one in quarter steps, never below 1 (a low-DPI monitor still gets the
    /// plain size, so no text gets smaller than it was made for) and at most 4.
    /// </summary>
    public float UiScale => ScaleFor(Dpi);

    /// <summary>See <see cref="UiScale"/>.</summary>
    public static float ScaleFor(float dpi) =>
        float.IsFinite(dpi) && dpi > StandardDpi ? Math.Clamp(MathF.Round(dpi / StandardDpi * 4f) / 4f, 1f, 4f) : 1f;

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
