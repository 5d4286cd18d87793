/// <summary>The settings record; the JSON text uses the same names in this order.</summary>
public sealed class ConfigDataCache
{
    public int CurrentBgID = 3004;
    public string? AndroidAssetPath = string.Empty;

    // The scale is a float setting kept widened, so its default is the float nearest 0.65, not 0.65.
    public double WallpaperScaleSize = 0.65f;
    public double WallpaperPositionX;
    public double WallpaperPositionY;
    public double WallpaperPositionZ = -10;
}
