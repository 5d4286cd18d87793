using System.Reflection;
using Wallmate.Engine;

namespace Wallmate.App;

/// <summary>
/// Where the desktop player keeps its folders: built-in resources and streaming assets beside the
/// executable; persistent data in the folder the user chose, and the data folder inside it, because the
/// scene side writes there too (downloaded bundles, small data files) and an install folder may be read-only.
/// </summary>
internal static class DesktopLayout
{
    /// <summary>The application's version text, the one the update check compares with the server's: the informational version without its build metadata.</summary>
    public static string Version
    {
        get
        {
            string version = typeof(DesktopLayout).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
            int plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? version[..plus] : version;
        }
    }

    /// <summary>The data folder's folder the scene side writes in.</summary>
    public const string DataFolderName = "Data";

    public static AppInfo Create(string persistentDataDir)
    {
        string baseDir = AppContext.BaseDirectory;

        // The scene side writes under the data folder and expects it to be there, as a device's always is.
        string dataDir = Path.Combine(persistentDataDir, DataFolderName);
        DataFolder.Prepare(dataDir, "the data folder's Data folder");
        return new AppInfo(
            dataDir,
            persistentDataDir,
            Path.Combine(baseDir, "Streaming"),
            Path.Combine(baseDir, "Resources"))
        {
            Version = Version,
            BackgroundFrameRate = ProgramSettings.BackgroundFrameRate(),
        };
    }
}
