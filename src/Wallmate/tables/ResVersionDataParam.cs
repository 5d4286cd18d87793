/// <summary>The installed resource version.</summary>
public sealed class ResVersionDataParam
{
    public int resVersionCode;
    public string? resVersionName;
}
