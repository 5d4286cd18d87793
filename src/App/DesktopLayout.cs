using System.Reflection;
using Wallmate.Engine;

namespace Wallmate.App;

/// <summary>
/// Where the desktop player keeps its folders: built-in resources and streaming assets beside the
/// executable, persistent data in the folder the user chose.
/// </summary>
internal static class DesktopLayout
{
    public static AppInfo Create(string persistentDataDir)
    {
        string baseDir = AppContext.BaseDirectory;
        string version = typeof(DesktopLayout).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return new AppInfo(
            Path.Combine(baseDir, "Data"),
            persistentDataDir,
            Path.Combine(baseDir, "StreamingAssets"),
            Path.Combine(baseDir, "Resources"))
        {
            Version = plus >= 0 ? version[..plus] : version,
        };
    }
}
