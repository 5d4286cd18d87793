namespace Wallmate.Engine;

/// <summary>
/// Facts about the running application: its folders, version and platform, and the settings that shape
/// the frame loop. Folder paths use forward slashes and carry no trailing slash.
/// </summary>
public sealed class AppInfo
{
    public AppInfo(string dataPath, string persistentDataPath, string streamingAssetsPath, string resourcesPath)
    {
        DataPath = Normalize(dataPath);
        PersistentDataPath = Normalize(persistentDataPath);
        StreamingAssetsPath = Normalize(streamingAssetsPath);
        ResourcesPath = Normalize(resourcesPath);
    }

    /// <summary>The application's own data folder (read-only at run time).</summary>
    public string DataPath { get; }

    /// <summary>The writable folder that keeps its content across runs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Files shipped with the application, read through web requests.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The folder of built-in resources, addressed by path without extension.</summary>
    public string ResourcesPath { get; }

    public string Version { get; init; } = "1.0.0";

    public EnginePlatform Platform { get; init; } = DetectPlatform();

    private string language = MessageLanguage.FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language the scene's own words are shown in, as a lower-case code ("zh", "en"): the locale's at start
    /// (<see cref="MessageLanguage"/>), then whichever the user picks in the host; "" where nothing names one.
    /// Read and set from any thread.
    /// </summary>
    public string Language
    {
        get => Volatile.Read(ref language);
        set => Volatile.Write(ref language, value ?? string.Empty);
    }

    /// <summary>
    /// The scene side asks for this (a phone would otherwise stop its loop while another app is in front). On
    /// the desktop the loop always keeps running while another window is in front, at
    /// <see cref="BackgroundFrameRate"/>, and always sleeps while the window is out of sight, so this changes nothing.
    /// </summary>
    public bool RunInBackground { get; set; }

    /// <summary>Frames per second the loop aims for when it runs on the real clock; 0 or less means 60.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Frames per second while another window has the focus or covers this one (never more than
    /// <see cref="TargetFrameRate"/>); 0 or less: the target rate. A setting of the desktop program.
    /// </summary>
    public int BackgroundFrameRate { get; set; } = DefaultBackgroundFrameRate;

    /// <summary>The background rate unless a setting says otherwise.</summary>
    public const int DefaultBackgroundFrameRate = 10;

    /// <summary>How often a sleeping loop (the window out of sight) wakes to look, when the platform does not wake it sooner.</summary>
    public const int HiddenWakeRate = 4;

    /// <summary>Whether a host application is attached (on the desktop: a host stand-in is registered).</summary>
    public bool HasHostLink => Interop.HostInterop.HasHost;

    /// <summary>Folders under one base folder, laid out the way the desktop player lays them out.</summary>
    public static AppInfo UnderFolder(string baseFolder, string? persistentDataPath = null)
    {
        string app = Path.GetFullPath(baseFolder);
        return new AppInfo(
            Path.Combine(app, "Data"),
            persistentDataPath ?? Path.Combine(app, "PersistentData"),
            Path.Combine(app, "Streaming"),
            Path.Combine(app, "Resources"));
    }

    public static EnginePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return EnginePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return EnginePlatform.MacPlayer;
        }

        if (OperatingSystem.IsAndroid())
        {
            return EnginePlatform.Android;
        }

        return EnginePlatform.LinuxPlayer;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/');
}
