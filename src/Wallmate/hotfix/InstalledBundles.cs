namespace BundleHotFix;

/// <summary>
/// The bundles an update installed, as the local resource table lists them, checked against it: a bundle
/// whose file is gone or whose bytes are not the table's SHA-256 (cut short by a full disk, a crash of the
/// machine, a stray write) is damaged, and the next update check fetches it again whatever the versions say.
/// </summary>
internal static class InstalledBundles
{
    /// <summary>
    /// The damaged bundles of <paramref name="rows"/> (name and table hash) in <paramref name="folder"/>, each with
    /// why. A bundle staged for the swap is not looked at: the swap puts a whole one in its place.
    /// </summary>
    public static List<(string Name, string Why)> FindDamaged(string folder, IReadOnlyList<(string Name, string Hash)> rows)
    {
        var damaged = new List<(string, string)>();
        foreach ((string name, string hash) in rows)
        {
            string file = folder + name;
            if (File.Exists(file + UpdateAssetBundle.StagedExtension))
            {
                continue;
            }

            if (!File.Exists(file))
            {
                damaged.Add((name, "its file is missing"));
                continue;
            }

            if (!UpdateAssetBundle.IsSha256(hash))
            {
                continue;
            }

            // The same check as when a bundle is opened, sharing its hashes: nothing followed through a link, no wait on a pipe.
            if (InstalledBundleCheck.Check(file, out string problem) is BundleCheckResult.Mismatch or BundleCheckResult.Unreadable)
            {
                damaged.Add((name, problem));
            }
        }

        return damaged;
    }

    /// <summary>The rows of the local table file (name and hash); none when there is no such file, since then nothing was installed.</summary>
    public static List<(string Name, string Hash)> Listed()
    {
        var rows = new List<(string, string)>();
        if (!File.Exists(AssetBundleFilePath.ServerExtensionDataPath + ResourcesInfoData.FileName))
        {
            return rows;
        }

        ResourcesInfoData table = UpdateAssetBundle.LoadLocalTable();
        for (int id = 1; id <= table.GetDataRow(); id++)
        {
            string name = table.GetBundleName(id);
            if (BundleNames.IsUsable(name, "local resource table"))
            {
                rows.Add((name, table.GetHashCode(id)));
            }
        }

        return rows;
    }
}
