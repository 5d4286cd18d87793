namespace Wallmate.Tools.AssetForge.Tables;

/// <summary>Table cells become file names; one that could escape the output folder is refused.</summary>
internal static class AssetNames
{
    public static string Checked(string name)
    {
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"'{name}' cannot be used as a file name");
        }

        return name;
    }
}
