namespace BundleHotFix;

/// <summary>One download attempt of one bundle's archive, made on the main thread and run on a worker.</summary>
internal sealed class DownloadJob(string name, string url, string localPath, string expectedHash)
{
    public string Name { get; } = name;

    /// <summary>serverAddr + name + ".7z".</summary>
    public string Url { get; } = url;

    /// <summary>ServerExtensionDataPath + name + ".7z".</summary>
    public string LocalPath { get; } = localPath;

    /// <summary>The server table's "hashCode" of the bundle, which the unpacked bytes are checked against when it is a SHA-256.</summary>
    public string ExpectedHash { get; } = expectedHash;

    public float Progress { get; set; }
}
