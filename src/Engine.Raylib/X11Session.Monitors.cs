namespace Wallmate.Engine.Raylib;

/// <summary>The monitors the X server reports, and moving the window over one.</summary>
internal sealed partial class X11Session
{
    /// <summary>The server's RandR monitors; empty where RandR (1.5) is missing.</summary>
    public IReadOnlyList<MonitorArea> Monitors() => RandR.Monitors(display, root);

    /// <summary>Moves and sizes the window to <paramref name="area"/> at once.</summary>
    public void MoveResize((int X, int Y, int Width, int Height) area)
    {
        X11.XMoveResizeWindow(display, Window, area.X, area.Y, (uint)Math.Max(1, area.Width), (uint)Math.Max(1, area.Height));
        X11.XFlush(display);
    }
}
