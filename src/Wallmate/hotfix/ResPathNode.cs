namespace Common;

/// <summary>One application version that has resources on the server, and the name of its update folder.</summary>
public sealed class ResPathNode
{
    public string? appVer;
    public string? resPath;
}
