namespace Wallmate.Engine.Backends;

/// <summary>A monitor as the desktop reports it: its name ("DP-1", or one given with xrandr --setmonitor), whether it is the primary one, and its rectangle on the screen, in pixels.</summary>
public readonly record struct MonitorArea(string Name, bool Primary, int X, int Y, int Width, int Height)
{
    /// <summary>The monitor's physical width in millimetres as it reports it; 0 where it does not (a virtual or projected one).</summary>
    public int WidthMm { get; init; }

    /// <summary>The monitor's physical height in millimetres; 0 where it does not report it.</summary>
    public int HeightMm { get; init; }

    public override string ToString() => $"{Name} {Width}x{Height}+{X}+{Y}";
}
