namespace Wallmate.Host.Embedded;

/// <summary>
/// The folders of the program whose host keeps the user's choices, as a monitor's own wallpaper program
/// follows them: <paramref name="SettingsFolder"/> holds its host settings and the scene's settings text,
/// <paramref name="DataFolder"/> its data folder (whose host folder, <see cref="DataFolders.Host"/>, holds the wallpaper framing).
/// </summary>
public sealed record FollowedHost(string SettingsFolder, string DataFolder);
