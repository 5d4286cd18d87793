namespace Wallmate.Engine.Storage;

/// <summary>
/// The largest each kind of stored file may be when it is read back: well above anything the program writes
/// there, far below what would strain memory. A file over its bound is refused with one line, whatever size
/// it claims. Every reader of a stored file takes its bound from here.
/// </summary>
public static class StoredFileBounds
{
    private const long KiB = 1024;
    private const long MiB = 1024 * KiB;

    /// <summary>The engine's stored preferences (preferences.json): a few paths and flags.</summary>
    public const long Preferences = 1 * MiB;

    /// <summary>The built-in host's choices (host/host-settings.json).</summary>
    public const long HostSettings = 64 * KiB;

    /// <summary>The scene side's settings text as the host keeps it (host/settings.txt); a text may carry a long bundle path.</summary>
    public const long SceneSettingsText = 32 * MiB;

    /// <summary>The alarms (host/alarms.json).</summary>
    public const long Alarms = 1 * MiB;

    /// <summary>The desktop switches (host/desktop.json).</summary>
    public const long DesktopSwitches = 64 * KiB;

    /// <summary>The day's schedule of backgrounds (host/schedule.json).</summary>
    public const long Schedule = 64 * KiB;

    /// <summary>The affection total (host/affection.txt): one number.</summary>
    public const long Affection = 1 * KiB;

    /// <summary>The wallpaper's framing per monitor size (host/wallpaper-framing.json).</summary>
    public const long WallpaperFraming = 1 * MiB;

    /// <summary>The socket link's token (host/link-token): 64 hexadecimal digits.</summary>
    public const long LinkToken = 4 * KiB;

    /// <summary>The scene side's one-line JSON data files under its writable root (ResVersionData, keyValueToolData.json).</summary>
    public const long JsonDataFile = 1 * MiB;

    /// <summary>A configuration table or text read from the configuration or bundle folders.</summary>
    public const long ConfigText = 64 * MiB;

    /// <summary>The installed resource info table (Data/ServerExtensionData/ResourceInfoData.csv), as large as the server's may be.</summary>
    public const long ResourceTable = 4 * MiB;

    /// <summary>An installed bundle, which is opened whole in memory: the largest entry a bundle may hold.</summary>
    public const long Bundle = 1L << 30;
}
