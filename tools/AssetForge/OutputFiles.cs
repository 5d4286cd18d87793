namespace Wallmate.Tools.AssetForge;

/// <summary>Writes generated files whole or not at all, so an interrupted run leaves no torn asset behind.</summary>
internal static class OutputFiles
{
    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
