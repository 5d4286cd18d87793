namespace Wallmate.Host.Desktop;

/// <summary>The switches of the desktop events, kept in <c>&lt;data-dir&gt;/host/desktop.json</c>.</summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";

    /// <summary>The charger going in shows the charging scene (the panel's own charging controls work either way).</summary>
    public bool ChargerShowsChargingScene { get; set; } = true;

    /// <summary>On battery the scene runs at the background frame rate.</summary>
    public bool BatteryLowersFrameRate { get; set; } = true;
}
