using System.Runtime.InteropServices;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Looks for a display before raylib is asked for a window: raylib 5.5 crashes the process (instead of
/// failing) when its window system cannot start, so a missing or unreachable X display must be found first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can open here, or null when a display answers (or this is not Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        try
        {
            nint connection = XOpenDisplay(0);
            if (connection == 0)
            {
                return $"the X display {display} does not answer";
            }

            try
            {
                // raylib's window system places a window only on an output that is on; with none (monitors
                // defined on no output, or every output off) it fails half-way and raylib then crashes.
                if (!RandR.AnyOutputOn(connection, X11.XDefaultRootWindow(connection)))
                {
                    return $"the X display {display} has no output switched on, so there is no monitor to put a window on";
                }

                return null;
            }
            finally
            {
                _ = XCloseDisplay(connection);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let the window system try on its own.
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
