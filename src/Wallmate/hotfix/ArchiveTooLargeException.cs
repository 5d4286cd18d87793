namespace BundleHotFix;

/// <summary>A server that announces an archive larger than any bundle's: fetching it again would not change that.</summary>
public sealed class ArchiveTooLargeException : Exception
{
    public ArchiveTooLargeException()
    {
    }

    public ArchiveTooLargeException(string message)
        : base(message)
    {
    }

    public ArchiveTooLargeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
