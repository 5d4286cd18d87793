using System.Globalization;

namespace Wallmate.Render.Tests.Support;

/// <summary>The window as the window system sees it, and the pointer moved and pressed on it through xdotool.</summary>
internal sealed partial class WindowSession
{
    /// <summary>The title every session's window has.</summary>
    public const string Title = "Wallmate render test";

    /// <summary>The window's id as the window system knows it, running frames until it shows there.</summary>
    public string WindowId(string xdotool)
    {
        int frames = 0;
        return XClient.FindWindow(Display.Name, xdotool, Title, () =>
        {
            Step();
            return ++frames < 200;
        }) ?? throw new InvalidOperationException("the test window never appeared to the window system");
    }

    /// <summary>
    /// Button down and up a few frames apart, as a person holds a click, at (<paramref name="x"/>, <paramref name="y"/>)
    /// from the window's top left; <paramref name="framesAfter"/> frames run after the release.
    /// </summary>
    public void Click(string xdotool, string window, int x, int y, int framesAfter = 3)
    {
        Display.Run(xdotool, "mousemove", "--window", window, "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Step(3);
        Display.Run(xdotool, "mousedown", "1");
        Step(3);
        Display.Run(xdotool, "mouseup", "1");
        Step(framesAfter);
    }
}
