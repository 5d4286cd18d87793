namespace BundleHotFix;

/// <summary>
/// What the update may take of its drive: it leaves at least <see cref="UpdateLimits.DiskReserveBytes"/> free,
/// so that the user's own files (settings, alarms, the log) can still be written after it.
/// </summary>
internal static class DiskSpace
{
    // ENOSPC on Linux and macOS; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private const int NoSpaceErrno = 28;
    private const int DiskFullHResult = unchecked((int)0x80070070);
    private const int HandleDiskFullHResult = unchecked((int)0x80070027);

    /// <summary>Bytes free to this user on the drive that holds <paramref name="path"/> (a file or a folder); <see cref="long.MaxValue"/> when it cannot be told.</summary>
    public static long Available(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string folder = Directory.Exists(full) ? full : Path.GetDirectoryName(full) ?? full;
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>Whether a failed write failed because the drive is full.</summary>
    public static bool IsFull(IOException e) => e.HResult is NoSpaceErrno or DiskFullHResult or HandleDiskFullHResult;

    /// <summary>A size in MiB for a log line.</summary>
    public static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MiB";
}
