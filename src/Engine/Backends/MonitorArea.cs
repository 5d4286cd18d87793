namespace Wallmate.Engine.Backends;

/// <summary>A monitor as the desktop reports it: its name ("DP-1", or one given with xrandr --setmonitor), whether it is the primary one, and its rectangle on the screen, in pixels.</summary>
public readonly record struct MonitorArea(string Name, bool Primary, int X, int Y, int Width, int Height)
{
    /// <summary>The monitor's physical width in millimetres as it reports it; 0 where it does not (a virtual or projected one).</summary>
    public int WidthMm { get; init; }

    /// <summary>The monitor's physical height in millimetres; 0 where it does not report it.</summary>
    public int HeightMm { get; init; }

    /// <summary>The monitor's pixels per inch by its reported width (or height) in millimetres; null where it reports none, or an implausible one.</summary>
    public float? Dpi =>
        WidthMm > 0 ? PlausibleDpi(Width / (WidthMm / 25.4f))
        : HeightMm > 0 ? PlausibleDpi(Height / (HeightMm / 25.4f))
        : null;

    /// <summary><paramref name="dpi"/> where a desk monitor could have it; null for what projectors and some virtual outputs report (a few millimetres, or metres).</summary>
    public static float? PlausibleDpi(float dpi) => dpi is >= 48f and <= 600f ? dpi : null;

    public override string ToString() => $"{Name} {Width}x{Height}+{X}+{Y}";
}
