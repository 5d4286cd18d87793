namespace Wallmate.Host.Embedded;

/// <summary>The panel's desktop page, filled by the desktop services.</summary>
public sealed partial class HostPanel
{
    /// <summary>What the desktop page shows; null leaves the page empty.</summary>
    public IPanelPageSource? DesktopPage { get; set; }

    /// <summary>Shows the panel on <paramref name="page"/> (main thread).</summary>
    public void Show(PanelPage page)
    {
        Shown = true;
        ShowPage(page);
    }

    /// <summary>Lays the panel out again at the next frame (its state changed outside it; main thread).</summary>
    public void Refresh() => dirty = true;
}
