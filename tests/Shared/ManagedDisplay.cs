using System.Diagnostics;

namespace Wallmate.Testing;

/// <summary>
/// A private display of its own with a window manager that follows the EWMH hints (openbox) running on it,
/// for the tests that need one; the shared display stays without, as the other window tests expect.
/// <see cref="Missing"/> says why not, when Xvfb or openbox is not installed.
/// </summary>
public sealed class ManagedDisplay : IDisposable
{
    private readonly Process? manager;

    public ManagedDisplay()
    {
        string? openbox = XDisplay.FindOnPath("openbox");
        string? xprop = XDisplay.FindOnPath("xprop");
        if (openbox is null || xprop is null)
        {
            Missing = "openbox and xprop are not installed (apt-get install openbox x11-utils)";
            return;
        }

        // A range of numbers apart from the shared display's, so the two never meet.
        Display = XDisplay.InRange(300, 100);
        if (Display.Name is null)
        {
            Missing = Display.Missing;
            return;
        }

        manager = Display.Start(openbox, "--sm-disable");
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (Display.Run(xprop, "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        Missing = "openbox did not start on " + Display.Name;
    }

    public XDisplay? Display { get; }

    public string? Missing { get; }

    public void Dispose()
    {
        if (manager is { HasExited: false })
        {
            manager.Kill();
            manager.WaitForExit();
        }

        manager?.Dispose();
        Display?.Dispose();
    }
}
