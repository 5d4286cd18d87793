namespace Wallmate.Host.Embedded;

/// <summary>A page of the panel that another part of the host fills (the desktop page: alarms, schedule, desktop events).</summary>
public interface IPanelPageSource
{
    /// <summary>The page's controls as they stand now; called on the main thread when the page is laid out.</summary>
    IReadOnlyList<PanelButton> Controls();
}
