namespace BundleHotFix;

/// <summary>
/// A download stopped, or not begun, because what it still has to write would leave less than the update's
/// reserve free on its drive. Trying again in the same run would find the same drive.
/// </summary>
public sealed class NotEnoughSpaceForDownloadException : IOException
{
    public NotEnoughSpaceForDownloadException(string url, string localPath, long rest, long free, long reserve)
        : base($"{url} needs {DiskSpace.Mib(rest)} more and {DiskSpace.Mib(free)} are free on the drive of {localPath}, where an update leaves {DiskSpace.Mib(reserve)} free")
    {
        LocalPath = localPath;
    }

    public NotEnoughSpaceForDownloadException()
    {
    }

    public NotEnoughSpaceForDownloadException(string message)
        : base(message)
    {
    }

    public NotEnoughSpaceForDownloadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The archive being written.</summary>
    public string LocalPath { get; } = string.Empty;
}
