namespace Common;

/// <summary>The server's version config, "VersionConfig.txt": the newest application and the update folder of each application version.</summary>
public sealed class Data_VersionConfig
{
    public string appVer = "1.0.0";
    public string appUrl = string.Empty;
    public ResPathNode[]? resPath;
}
