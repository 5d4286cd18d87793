namespace Wallmate.Host.Embedded;

/// <summary>What the embedded host needs to start.</summary>
public sealed class EmbeddedHostOptions
{
    public const string DefaultSceneName = SceneNames.GameSpace;

    /// <summary>The program's data folder; the host keeps its files in its folder inside it (<see cref="DataFolders.Host"/>).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The scene the host asks for when the scene side reports it has started; null: the one shown last (at first, <see cref="DefaultSceneName"/>).</summary>
    public string? SceneName { get; init; }

    /// <summary>Where the host keeps its settings (the scene's text, its own choices, the affection total); null: the data folder's host folder (<see cref="DataFolders.Host"/>).</summary>
    public string? SettingsFolder { get; init; }

    /// <summary>Asks the program to stop; the panel's and the tray's Quit call it.</summary>
    public Action? Quit { get; init; }

    /// <summary>The start-at-login entry; null where the program offers none.</summary>
    public AutostartEntry? Autostart { get; init; }

    /// <summary>Reads an environment variable (the locale's); tests put in their own.</summary>
    public Func<string, string?>? Environment { get; init; }

    /// <summary>
    /// The folder the scene side's updates install bundles into; once it holds a whole set (its
    /// "ResourceInfoData.csv" and every bundle that lists), the host names it as the bundle folder at start.
    /// </summary>
    public string? UpdatedBundleFolder { get; init; }

    /// <summary>
    /// The program's streaming folder, where the host's own voice and music files are. Once the host names the
    /// updated bundle folder, the scene side asks for sounds under that folder; those it lacks come from here.
    /// </summary>
    public string? StreamingFolder { get; init; }

    /// <summary>Where voice and music go; without one, PlayAudio messages are only logged.</summary>
    public IHostAudioPlayer? Audio { get; init; }

    /// <summary>A PNG or JPEG file sent as the wallpaper's background each time the wallpaper scene has loaded; null for none.</summary>
    public string? WallpaperPicture { get; init; }

    /// <summary>The desktop's file chooser the panel's "choose a picture" opens; null where there is none (a notice then says so).</summary>
    public IPictureChooser? PictureChooser { get; init; }

    /// <summary>The desktop wallpaper mode the panel turns on and off; null where the program has none.</summary>
    public IDesktopWallpaperMode? DesktopWallpaper { get; init; }

    /// <summary>
    /// In a monitor's own wallpaper program: the program that started it, which keeps the user's choices. This host
    /// then reads its host settings, the scene's settings text and the wallpaper framing from there, follows their
    /// changes and writes none of them (its own choices last for the run). Null: the host keeps its own.
    /// </summary>
    public FollowedHost? Follow { get; init; }

    /// <summary>Writes a whole file; tests put in one that fails to show a failed write loses nothing.</summary>
    internal Action<string, string>? WriteFile { get; init; }
}
