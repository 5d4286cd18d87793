namespace BundleHotFix;

/// <summary>
/// An archive whose unpacked size is more than its drive has free, less what the update leaves free. Unlike
/// corrupt data this is no fault of the archive: it is kept, and a later run with room unpacks it without
/// fetching it again.
/// </summary>
public sealed class NotEnoughSpaceException : IOException
{
    public NotEnoughSpaceException(long needed, long free, long reserve = 0)
        : base(needed > free
            ? $"unpacking needs {needed} bytes and {free} are free"
            : $"unpacking needs {needed} bytes and {free} are free, of which the update leaves {reserve} free")
    {
        Needed = needed;
        Free = free;
    }

    public NotEnoughSpaceException()
    {
    }

    public NotEnoughSpaceException(string message)
        : base(message)
    {
    }

    public NotEnoughSpaceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Bytes the unpacked bundle takes.</summary>
    public long Needed { get; }

    /// <summary>Bytes free on the drive when it was refused.</summary>
    public long Free { get; }
}
