namespace BundleHotFix;

/// <summary>The folders of the bundle side: the writable root, downloaded bundles, shipped bundles and where loading reads from.</summary>
public static class AssetBundleFilePath
{
    public const string AndroidAssetDataPathKey = "AndroidAssetDataPath";
    private const string FolderName = DataFolders.Bundles;

    private static readonly RuntimeLocal<string> ApplicationDataPathSlot = new(static () => string.Empty);

    /// <summary>The writable root folder, ending with "/"; prefers the data path copied by <see cref="Init"/>.</summary>
    public static string RootPath
    {
        get
        {
            EngineRuntime runtime = EngineRuntime.Current;
            return WritableRoot.Resolve(runtime, ApplicationDataPathSlot.Value.Length > 0 ? ApplicationDataPathSlot.Value : runtime.App.DataPath);
        }
    }

    /// <summary>The folder of downloaded and copied bundles, made when missing; a failure to make it is raised.</summary>
    public static string ServerExtensionDataPath
    {
        get
        {
            string root = RootPath;
            Wallmate.Engine.Storage.StoredFile.CreateFolder(root + FolderName);
            return root + FolderName + "/";
        }
    }

    /// <summary>The bundles shipped with the application.</summary>
    public static string StreamingPath => EngineRuntime.Current.App.StreamingAssetsPath + "/" + FolderName + "/";

    /// <summary>The stored preference of the same name; not the settings' host bundle folder.</summary>
    public static string AndroidAssetDataPath
    {
        get => EngineRuntime.Current.Preferences.GetString(AndroidAssetDataPathKey);
        set => EngineRuntime.Current.Preferences.SetString(AndroidAssetDataPathKey, value);
    }

    /// <summary>Where the bundle loader reads: <see cref="AndroidAssetDataPath"/> when set, else <see cref="StreamingPath"/>.</summary>
    public static string LoadAssetDataPath
    {
        get
        {
            string stored = AndroidAssetDataPath;
            return stored.Length > 0 ? stored : StreamingPath;
        }
    }

    /// <summary>Copies the engine's data path, which <see cref="RootPath"/> then prefers.</summary>
    public static void Init() => ApplicationDataPathSlot.Value = EngineRuntime.Current.App.DataPath;
}
