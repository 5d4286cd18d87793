using System.Globalization;

namespace Wallmate.Engine.Storage;

/// <summary>What is wrong with a folder the program is to keep the user's data in.</summary>
public enum OwnFolderFault
{
    /// <summary>It is the user's own and nobody else can write in it.</summary>
    None,

    /// <summary>Nothing is there yet.</summary>
    Missing,

    /// <summary>A file (or a pipe, a device) is in its place.</summary>
    NotAFolder,

    /// <summary>It, or the link that leads to it, belongs to another user.</summary>
    OtherOwner,

    /// <summary>It is the user's, but others may write in it.</summary>
    OpenToOthers,
}

/// <summary>The verdict on a data folder: the fault and, for a line, what was found.</summary>
public readonly record struct OwnFolderCheck(OwnFolderFault Fault, string Finding);

/// <summary>
/// Whether a folder is the user's own to keep data in, as a careful server checks its key folder: another user
/// who owns it, or may write in it, could plant links where the program's files go or swap its files for theirs.
/// A folder writable by its group passes only when that group is the user's private group (the user's primary
/// group, no one else's, as most systems give each user).
/// </summary>
public static class OwnFolder
{
    /// <summary>Looks at <paramref name="path"/> (and, when it is a link, at the link and at where it leads).</summary>
    public static OwnFolderCheck Check(string path)
    {
        if (!UnixFileCalls.Available)
        {
            return File.Exists(path) ? new(OwnFolderFault.NotAFolder, "a file is in its place")
                : Directory.Exists(path) ? new(OwnFolderFault.None, string.Empty)
                : new(OwnFolderFault.Missing, string.Empty);
        }

        FileFacts entry = UnixFileCalls.Inspect(path, follow: false);
        if (!entry.Exists)
        {
            // A dangling link is something there all the same: not a folder.
            return new(OwnFolderFault.Missing, string.Empty);
        }

        uint user = UnixFileCalls.EffectiveUserId();
        if (entry.Type == UnixFileCalls.LinkType)
        {
            if (entry.Owner != user && entry.Owner != 0)
            {
                return new(OwnFolderFault.OtherOwner, "it is a symbolic link that belongs to " + UserName(entry.Owner));
            }

            entry = UnixFileCalls.Inspect(path, follow: true);
            if (!entry.Exists)
            {
                return new(OwnFolderFault.NotAFolder, "a symbolic link that leads nowhere is in its place");
            }
        }

        if (!entry.IsDirectory)
        {
            return new(OwnFolderFault.NotAFolder, (entry.IsRegular ? "a file" : entry.Kind) + " is in its place");
        }

        if (entry.Owner != user)
        {
            return new(OwnFolderFault.OtherOwner, "it belongs to " + UserName(entry.Owner));
        }

        bool othersWrite = entry.Permissions.HasFlag(UnixFileMode.OtherWrite) ||
                           (entry.Permissions.HasFlag(UnixFileMode.GroupWrite) && !IsPrivateGroup(entry.Group, user));
        return othersWrite
            ? new(OwnFolderFault.OpenToOthers, "others may write in it (mode " + Convert.ToString((int)entry.Permissions, 8).PadLeft(4, '0') + ")")
            : new(OwnFolderFault.None, string.Empty);
    }

    /// <summary>
    /// Whether <paramref name="gid"/> is the user's private group: the user's primary group, no other user's, with
    /// no members listed. A folder writable by such a group is writable by the user alone, as a umask of 002 makes them.
    /// </summary>
    internal static bool IsPrivateGroup(uint gid, uint uid)
    {
        if (gid != UnixFileCalls.EffectiveGroupId())
        {
            return false;
        }

        string group = gid.ToString(CultureInfo.InvariantCulture);
        string own = uid.ToString(CultureInfo.InvariantCulture);
        try
        {
            foreach (string line in File.ReadLines("/etc/passwd"))
            {
                string[] fields = line.Split(':');
                if (fields.Length > 3 && fields[3] == group && fields[2] != own)
                {
                    return false;
                }
            }

            foreach (string line in File.ReadLines("/etc/group"))
            {
                string[] fields = line.Split(':');
                if (fields.Length > 3 && fields[2] == group && fields[3].Trim().Length > 0)
                {
                    return false;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Who else is in the group cannot be told: the group is not taken to be private.
            return false;
        }

        return true;
    }

    /// <summary>The user's name for a line ("user bob (uid 1001)"), from the password file; the number alone when it is not there.</summary>
    internal static string UserName(uint uid)
    {
        string id = uid.ToString(CultureInfo.InvariantCulture);
        try
        {
            foreach (string line in File.ReadLines("/etc/passwd"))
            {
                string[] fields = line.Split(':');
                if (fields.Length > 2 && fields[2] == id && fields[0].Length > 0)
                {
                    return $"user {fields[0]} (uid {id})";
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return "uid " + id;
    }
}
