using Wallmate.Engine.Assets;

/// <summary>
/// The pictures a host's panel shows beside the backgrounds it offers: a phone's host ships its own previews, a
/// desktop one shows the pictures the scene side itself would load. The one door the host's side has to them.
/// </summary>
public static class BackgroundThumbnails
{
    /// <summary>The picture of the background with the table id <paramref name="backgroundId"/>; null for an id the table lacks.</summary>
    public static Texture? For(int backgroundId) =>
        ConfigManager.Instance.GetConfigByID<Config_Background>(backgroundId) is { } row
            ? SceneTemplates.DrawOnly(AssetsManager.Load<Texture>(row.BundleName, row.ResName))
            : null;
}
