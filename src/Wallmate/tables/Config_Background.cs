/// <summary>A background picture and its display name.</summary>
public sealed class Config_Background : Common.ConfigBase
{
    public string ResName => GetConfigValue("resName");

    public string BundleName => "BundleRes.Background." + ResName;

    public string PreviewId => GetConfigValue("previewId");

    public string Des => GetConfigValue("des");

    /// <summary>
    /// ConfigManager passes this whole string as the bundle name and the part after its last dot,
    /// "Config_Background", as the asset name.
    /// </summary>
    public override string GetPath() => "BundleRes.Config.Config_Background";
}
