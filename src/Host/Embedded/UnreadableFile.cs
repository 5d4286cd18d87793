namespace Wallmate.Host.Embedded;

/// <summary>
/// A stored file that cannot be read is moved aside to "NAME.unreadable" rather than overwritten by the next
/// save, so it can still be looked at; each file's owner says in its own words what it does instead.
/// </summary>
internal static class UnreadableFile
{
    /// <summary>Moves whatever is at <paramref name="path"/> aside (a link or a pipe itself); returns where it went, or null with why it could not be moved.</summary>
    public static string? KeepAside(string path, out string? failure) => Wallmate.Engine.Storage.StoredFile.KeepAside(path, out failure);
}
