using System.Security.Cryptography;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Storage;

namespace BundleHotFix;

/// <summary>What <see cref="InstalledBundleCheck.Check"/> found.</summary>
public enum BundleCheckResult
{
    /// <summary>The bytes match the hash the installed table gives the bundle.</summary>
    Matches,

    /// <summary>Nothing to check against: no installed table beside the bundle, a table row without a SHA-256, or an update staged over it.</summary>
    Unchecked,

    /// <summary>The folder has an installed table and it does not list the bundle.</summary>
    NotListed,

    /// <summary>The bytes do not match the installed table's hash (damaged, cut short or swapped).</summary>
    Mismatch,

    /// <summary>The bundle or the installed table cannot be read (not a regular file, over its bound, no permission).</summary>
    Unreadable,
}

/// <summary>
/// The check of an installed bundle when it is opened, not only when it was installed: a folder the update
/// installs into holds its table (ResourceInfoData.csv) with each bundle's SHA-256, and a bundle there whose bytes
/// do not match (damaged on the disk, cut short, put there by someone else) is not opened. Each file is hashed once
/// per run while its size and time stay the same, so the start pays for it once.
/// </summary>
public static class InstalledBundleCheck
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, (long Size, DateTime Written, string Hash)> Hashes = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks the bundle file at <paramref name="path"/> against the installed table in its folder;
    /// <paramref name="problem"/> says in words what is wrong (empty for <see cref="BundleCheckResult.Matches"/> and
    /// <see cref="BundleCheckResult.Unchecked"/>).
    /// </summary>
    public static BundleCheckResult Check(string path, out string problem)
    {
        problem = string.Empty;
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileName(full);
        string tablePath = Path.Combine(folder, ResourcesInfoData.FileName);
        StoredFileContent stored = StoredFile.Read(tablePath, StoredFileBounds.ResourceTable);
        if (stored.IsMissing)
        {
            return BundleCheckResult.Unchecked;
        }

        if (!stored.IsRead)
        {
            problem = $"the installed table {tablePath} cannot be read ({stored.Problem})";
            return BundleCheckResult.Unreadable;
        }

        string expected;
        try
        {
            var table = new ResourcesInfoData();
            table.InitFromString(stored.Text);
            int id = table.GetIDByBundleName(name);
            if (id < 0)
            {
                problem = $"the installed table {tablePath} does not list it";
                return BundleCheckResult.NotListed;
            }

            expected = table.GetHashCode(id);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            problem = $"the installed table {tablePath} cannot be read ({e.Message.ReplaceLineEndings(" ")})";
            return BundleCheckResult.Unreadable;
        }

        if (!UpdateAssetBundle.IsSha256(expected))
        {
            return BundleCheckResult.Unchecked;
        }

        string? actual;
        try
        {
            actual = HashOf(full, out string? refused);
            if (actual is null)
            {
                problem = refused ?? "it is not there";
                return BundleCheckResult.Unreadable;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return BundleCheckResult.Unreadable;
        }

        if (actual == expected)
        {
            return BundleCheckResult.Matches;
        }

        // The table takes a bundle's new row when its download is staged, before the staged file replaces the one in
        // use: until that swap, the file in place is the older bundle, which the table no longer describes.
        if (File.Exists(full + UpdateAssetBundle.StagedExtension))
        {
            return BundleCheckResult.Unchecked;
        }

        problem = $"its bytes do not match the SHA-256 the installed table {tablePath} gives it";
        return BundleCheckResult.Mismatch;
    }

    /// <summary>Opens the bundle at <paramref name="path"/> when <see cref="Check"/> lets it through; null with one line when it does not.</summary>
    public static AssetBundle? Open(string path)
    {
        BundleCheckResult result = Check(path, out string problem);
        if (result is BundleCheckResult.Matches or BundleCheckResult.Unchecked)
        {
            return AssetBundle.LoadFromFile(path);
        }

        Log.Error($"bundle {path} is not opened: {problem}");
        return null;
    }

    private static string? HashOf(string full, out string? refused)
    {
        var info = new FileInfo(full);
        lock (Gate)
        {
            if (info.Exists && Hashes.TryGetValue(full, out var known) && known.Size == info.Length && known.Written == info.LastWriteTimeUtc)
            {
                refused = null;
                return known.Hash;
            }
        }

        using FileStream? stream = StoredFile.OpenForReading(full, out refused);
        if (stream is null)
        {
            return null;
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        lock (Gate)
        {
            Hashes[full] = (info.Length, info.LastWriteTimeUtc, hash);
        }

        return hash;
    }
}
