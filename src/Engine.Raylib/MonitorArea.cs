namespace Wallmate.Engine.Raylib;

/// <summary>A monitor as the X server's RandR reports it: its name ("DP-1", or one given with xrandr --setmonitor), whether it is the primary one, and its rectangle on the screen, in pixels.</summary>
public readonly record struct MonitorArea(string Name, bool Primary, int X, int Y, int Width, int Height)
{
    public override string ToString() => $"{Name} {Width}x{Height}+{X}+{Y}";
}
