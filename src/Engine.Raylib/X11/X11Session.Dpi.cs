using System.Globalization;

using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Raylib;

/// <summary>How dense the display's pixels are: the user's Xft.dpi setting, else the size the monitor reports.</summary>
internal sealed partial class X11Session
{
    /// <summary>
    /// The DPI the desktop asks programs to draw for: "Xft.dpi" from the server's resource database (what the
    /// desktop's scaling setting or <c>xrdb</c> puts there) wins, since it is the user's choice; else the pixels
    /// per inch of the RandR monitor at (<paramref name="x"/>, <paramref name="y"/>) by the millimetres it reports;
    /// null where neither tells (or tells something no monitor is).
    /// </summary>
    public float? Dpi(int x, int y)
    {
        if (ResourceDpi(X11.GetTextProperty(display, root, X11.XInternAtom(display, "RESOURCE_MANAGER", 0))) is { } set)
        {
            return set;
        }

        return MonitorChoice.At(Monitors(), x, y) is { } monitor ? MonitorDpi(monitor) : null;
    }

    /// <summary>The "Xft.dpi" value of a resource database's text; null where it has none, or one out of reason.</summary>
    public static float? ResourceDpi(string? resources)
    {
        if (resources is null)
        {
            return null;
        }

        foreach (string line in resources.Split('\n'))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual("Xft.dpi")
                && float.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi))
            {
                return Plausible(dpi);
            }
        }

        return null;
    }

    /// <summary>A monitor's pixels per inch by its reported size (see <see cref="MonitorArea.Dpi"/>).</summary>
    public static float? MonitorDpi(MonitorArea monitor) => monitor.Dpi;

    private static float? Plausible(float dpi) => MonitorArea.PlausibleDpi(dpi);
}
