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
    public static AppInfo Create(string persistentDataDir)
    {
        string baseDir = AppContext.BaseDirectory;
        string version = typeof(DesktopLayout).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        int plus = version.IndexOf('+', StringComparison.Ordinal);

        // The scene side writes under the data folder and expects it to be there, as a device's always is.
        string dataDir = Path.Combine(persistentDataDir, "Data");
        Directory.CreateDirectory(dataDir);
        return new AppInfo(
            dataDir,
            persistentDataDir,
            Path.Combine(baseDir, "Streaming"),
            Path.Combine(baseDir, "Resources"))
        {
            Version = plus >= 0 ? version[..plus] : version,
            BackgroundFrameRate = ProgramSettings.BackgroundFrameRate(),
        };
    }
}
