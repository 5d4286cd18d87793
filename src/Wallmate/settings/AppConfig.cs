using System.Numerics;

/// <summary>
/// The settings in force, the fixed local paths and the platform folder. The host owns the stored copy:
/// every change is sent to it whole, and the copy it hands back replaces the record. Main thread only.
/// </summary>
public static class AppConfig
{
    private static readonly RuntimeLocal<ConfigDataCache?> ConfigDataCacheSlot = new();
    private static readonly RuntimeLocal<string?> SecreKeySlot = new();
    private static readonly RuntimeLocal<string?> HostNamedAssetPathSlot = new();

    /// <summary>The longest bundle folder taken: Linux's limit on a path; anything longer can name no folder.</summary>
    public const int MaxAssetPathLength = 4096;

    /// <summary>Folder of loose art resources.</summary>
    public static string ResPath => EngineRuntime.Current.App.DataPath + "/../ArtRes/";

    /// <summary>Folder of local configuration files.</summary>
    public static string ConfigPath => EngineRuntime.Current.App.PersistentDataPath + "/Config/";

    /// <summary>The local settings file.</summary>
    public static string fileName => ConfigPath + "ConfigDataCache";

    /// <summary>
    /// The key of the settings file's scrambler, from the program's settings: 10 printable ASCII characters,
    /// the same for every reader and writer of that file. Null until the program sets it.
    /// </summary>
    public static string? SecretKey
    {
        get => SecreKeySlot.Value;
        set
        {
            if (value is not null && (value.Length != 10 || value.Any(c => c < ' ' || c > '~')))
            {
                throw new ArgumentException("the settings key must be 10 printable ASCII characters", nameof(value));
            }

            SecreKeySlot.Value = value;
        }
    }

    /// <summary>The record in force; null until <see cref="Init"/>.</summary>
    public static ConfigDataCache? Current => ConfigDataCacheSlot.Value;

    public static string AndroidAssetDataPath
    {
        get => InForce.AndroidAssetPath ?? string.Empty;
        set
        {
            string path = value ?? string.Empty;
            if (path.Length > MaxAssetPathLength)
            {
                LogOverlong(path);
                path = string.Empty;
            }

            // The folder the host names in this run is where its bundles are now; the stored copy of the
            // settings it hands over later may be older (made before an update, or before the data moved).
            HostNamedAssetPathSlot.Value = path;
            InForce.AndroidAssetPath = path;
            WriteConfig();
            Log.Info("设置热更资源路劲:" + path);
        }
    }

    public static int CurrentBgID
    {
        get => InForce.CurrentBgID;
        set
        {
            InForce.CurrentBgID = value;
            WriteConfig();
        }
    }

    public static float WallpaperScaleSize
    {
        get => (float)InForce.WallpaperScaleSize;
        set
        {
            InForce.WallpaperScaleSize = value;
            WriteConfig();
        }
    }

    /// <summary>Stored to two decimals (halves to the even neighbour) after widening each coordinate.</summary>
    public static Vector3 WallpaperPosition
    {
        get => new((float)InForce.WallpaperPositionX, (float)InForce.WallpaperPositionY, (float)InForce.WallpaperPositionZ);
        set
        {
            ConfigDataCache record = InForce;
            record.WallpaperPositionX = Math.Round((double)value.X, 2, MidpointRounding.ToEven);
            record.WallpaperPositionY = Math.Round((double)value.Y, 2, MidpointRounding.ToEven);
            record.WallpaperPositionZ = Math.Round((double)value.Z, 2, MidpointRounding.ToEven);
            WriteConfig();
        }
    }

    private static ConfigDataCache InForce =>
        ConfigDataCacheSlot.Value ?? throw new InvalidOperationException("the settings are not initialised yet (AppConfig.Init runs at boot)");

    /// <summary>Installs a record with the defaults.</summary>
    public static void Init() => ConfigDataCacheSlot.Value = new ConfigDataCache();

    /// <summary>The settings JSON text of the record in force.</summary>
    public static string ToJson() => JsonMapper.ToJson(InForce);

    /// <summary>Installs the record the text holds; an empty text changes nothing, an unreadable one is logged and the record in force stays.</summary>
    public static void FromJson(string? text)
    {
        Log.Info("FromAndroid text:", text);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Log.Info("FromAndroid json:", text);
        Install(text);
    }

    /// <summary>Loads the record from the scrambled local settings file, when there is one.</summary>
    public static void ReadConfig()
    {
        string path = fileName;
        Log.Info("ReadConfig......" + path);
        if (!FileHelper.IsExistFile(path))
        {
            return;
        }

        string? text = FileHelper.ReadAllText(path);
        Log.Info("ReadConfig text:", text);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (SecreKeySlot.Value is null)
        {
            Log.Error("ReadConfig: no settings key is configured, so the settings file cannot be read");
            return;
        }

        string json = FileHelper.TextDecrypt(text, SecreKeySlot.Value);
        Log.Info("ReadConfig json:", json);
        Install(json);
    }

    /// <summary>The name of the platform's bundle folder, or null where there is none.</summary>
    public static string? GetPlatformFolder() => EngineRuntime.Current.App.Platform switch
    {
        EnginePlatform.Android or EnginePlatform.WindowsEditor or EnginePlatform.MacEditor => "Android",
        EnginePlatform.IOS => "iOS",
        EnginePlatform.WindowsPlayer => "Windows",
        EnginePlatform.MacPlayer => "OSX",
        EnginePlatform.LinuxPlayer => "Linux",
        _ => null,
    };

    private static void WriteConfig() => new AMessage_SaveConfig().Send();

    private static void Install(string json)
    {
        ConfigDataCache record;
        try
        {
            record = JsonMapper.FromJson<ConfigDataCache>(json);
        }
        catch (JsonMapperException e)
        {
            Log.Error("settings text not installed: " + e.Message);
            return;
        }

        record.AndroidAssetPath = UsableAssetPath(record.AndroidAssetPath ?? string.Empty);
        ConfigDataCacheSlot.Value = record;
    }

    // A stored folder is only a memory of where the bundles were: the one named in this run wins, and one that
    // is not there (the data folder moved) would make every bundle "not found", so the built-in assets serve.
    private static string UsableAssetPath(string stored)
    {
        if (HostNamedAssetPathSlot.Value is { } named)
        {
            return named;
        }

        if (stored.Length > MaxAssetPathLength)
        {
            LogOverlong(stored);
            return string.Empty;
        }

        if (stored.Length > 0 && !Directory.Exists(stored))
        {
            Log.Error($"settings: the bundle folder {stored} is not there (moved?); the built-in assets are used");
            return string.Empty;
        }

        return stored;
    }

    private static void LogOverlong(string path) =>
        Log.Error($"settings: a bundle folder of {path.Length} characters is longer than any path; the built-in assets are used");
}
