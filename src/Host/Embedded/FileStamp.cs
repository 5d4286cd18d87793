namespace Wallmate.Host.Embedded;

/// <summary>
/// How a file looked when last read (its write time and length; default when it is not there or cannot be
/// looked at): a program that follows another's files reads them again only when the stamp moves.
/// </summary>
internal readonly record struct FileStamp(DateTime Written, long Length)
{
    public static FileStamp Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>Whether <paramref name="path"/> changed since <paramref name="stamp"/>, which then takes its new look.</summary>
    public static bool Moved(string path, ref FileStamp stamp)
    {
        FileStamp now = Of(path);
        if (now == stamp)
        {
            return false;
        }

        stamp = now;
        return true;
    }
}
