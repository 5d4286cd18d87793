namespace Wallmate.Host.Embedded;

/// <summary>
/// A stored file that cannot be read is moved aside to "NAME.unreadable" rather than overwritten by the next
/// save, so it can still be looked at; each file's owner says in its own words what it does instead.
/// </summary>
internal static class UnreadableFile
{
    /// <summary>Moves <paramref name="path"/> aside; returns where it went, or null with why it could not be moved.</summary>
    public static string? KeepAside(string path, out string? failure)
    {
        string aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            failure = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }
}
