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

    /// <summary>
    /// Creates <paramref name="path"/> for the user alone when missing; throws <see cref="StartupException"/> naming it,
    /// the fault and what to do when it cannot be had or is not the user's own (another user's folder, or one others
    /// may write in, would let them plant links where the program's files go).
    /// </summary>
    public static void Prepare(string path, string what)
    {
        OwnFolderCheck check;
        try
        {
            check = OwnFolder.Check(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot use {what} {path}: {e.Message}");
        }

        switch (check.Fault)
        {
            case OwnFolderFault.None:
                return;
            case OwnFolderFault.NotAFolder:
                throw new StartupException($"cannot use {what} {path}: {check.Finding}");
            case OwnFolderFault.OtherOwner:
                throw new StartupException($"cannot use {what} {path}: {check.Finding}, not to you; remove it, or name a folder of your own with --data-dir");
            case OwnFolderFault.OpenToOthers:
                throw new StartupException($"cannot use {what} {path}: {check.Finding}; make it yours alone (chmod go-w {path}), or name a folder of your own with --data-dir");
        }

        try
        {
            StoredFile.CreateFolder(path);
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
