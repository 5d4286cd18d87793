using Wallmate.Engine.Logging;
using Wallmate.Engine.Storage;

namespace Wallmate.App;

/// <summary>The folders the program keeps its data in, made ready at start; what is wrong with one ends the run in one line.</summary>
internal static class DataFolder
{
    /// <summary>The data folder when none is given or installed: Wallmate in the user's local application data.</summary>
    public static string Default()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(AppContext.BaseDirectory, "userdata");
        }

        return Path.Combine(baseDir, "Wallmate");
    }

    /// <summary>Creates <paramref name="path"/> when missing; throws <see cref="StartupException"/> naming it and the fault when it cannot be had.</summary>
    public static void Prepare(string path, string what)
    {
        if (File.Exists(path))
        {
            throw new StartupException($"cannot use {what} {path}: a file is in its place");
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StartupException($"cannot use {what} {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Deletes what writes interrupted by a crash or a kill left behind: everywhere under the data folder, and
    /// beside the screenshot the run is asked to write. One line says how many went; a folder that cannot be
    /// tidied is one error line and the run goes on.
    /// </summary>
    public static void RemoveLeftovers(string dataDir, string? screenshotPath)
    {
        Remove(dataDir, recursive: true, fileName: null);
        if (screenshotPath is not null && Path.GetDirectoryName(Path.GetFullPath(screenshotPath)) is { } folder &&
            Path.GetRelativePath(dataDir, folder) is var inside && (inside.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(inside)))
        {
            Remove(folder, recursive: false, Path.GetFileName(screenshotPath));
        }
    }

    private static void Remove(string folder, bool recursive, string? fileName)
    {
        try
        {
            IReadOnlyList<string> removed = AtomicFile.RemoveLeftovers(folder, recursive, fileName);
            if (removed.Count > 0)
            {
                Log.Info($"removed {removed.Count} temporary file(s) left by interrupted writes in {folder}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot remove the temporary files left by interrupted writes in {folder}: {e.Message}");
        }
    }
}
