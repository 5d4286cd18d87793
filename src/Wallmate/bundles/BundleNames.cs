using Wallmate.Engine.Assets;

/// <summary>Names from tables, manifests, hosts and servers become file names; one that could leave its folder is refused.</summary>
internal static class BundleNames
{
    /// <summary>True when the name is a plain file name; otherwise logs why it is refused.</summary>
    public static bool IsUsable(string? name, string use)
    {
        if (AssetNames.IsSafeFileName(name))
        {
            return true;
        }

        Log.Error($"bundle name refused ({use}): '{AssetNames.Printable(name)}' is not a plain file name");
        return false;
    }
}
