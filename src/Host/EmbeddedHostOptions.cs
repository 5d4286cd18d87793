namespace Wallmate.Host;

/// <summary>What the embedded host needs to start.</summary>
public sealed class EmbeddedHostOptions
{
    public const string DefaultSceneName = "gamespace";

    /// <summary>The program's data folder; the host keeps its files in a "host" folder inside it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The scene the host asks for when the scene side reports it has started.</summary>
    public string SceneName { get; init; } = DefaultSceneName;

    /// <summary>Where voice and music go; without one, PlayAudio messages are only logged.</summary>
    public IHostAudioPlayer? Audio { get; init; }

    /// <summary>A PNG or JPEG file sent as the wallpaper's background each time the wallpaper scene has loaded; null for none.</summary>
    public string? WallpaperPicture { get; init; }

    /// <summary>
    /// Called with true when the user asks, in the panel, to set the wallpaper on the desktop (the program
    /// turns its window into the desktop's wallpaper); null when the program cannot.
    /// </summary>
    public Action<bool>? DesktopWallpaperRequested { get; init; }

    /// <summary>Writes a whole file; tests put in one that fails to show a failed write loses nothing.</summary>
    internal Action<string, string>? WriteFile { get; init; }
}
