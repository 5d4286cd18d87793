using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;

namespace BundleHotFix;

/// <summary>
/// Loads bundles from the bundle folder with all their dependencies, as the manifest lists them, and keeps
/// each loaded bundle in a cache by name until it is unloaded. Main thread only.
/// </summary>
public sealed class LoadAssetsManager : Common.SingletonBase<LoadAssetsManager>
{
    public const string csvBundleName = "resources.data.csv.n";

    private static readonly RuntimeLocal<Dictionary<string, AssetBundle?>> BundleDicSlot = new(static () => []);

    private static readonly RuntimeLocal<bool> IsLoadFromBundleSlot = new(static () => true);

    public static bool isLoadFromBundle
    {
        get => IsLoadFromBundleSlot.Value;
        set => IsLoadFromBundleSlot.Value = value;
    }

    private readonly HashSet<string> bundleTag = [];
    private BundleManifest? _BundleManifest;
    private AssetBundle? totalAssetBundle;

    /// <summary>The manifest, loaded on first use from the bundle named after the platform folder; null (logged) when it cannot be.</summary>
    public BundleManifest? BundleManifest
    {
        get
        {
            if (_BundleManifest is not null)
            {
                return _BundleManifest;
            }

            try
            {
                string? platform = GetPlatformFolderForAssetBundles();
                if (platform is null)
                {
                    throw new InvalidOperationException("this platform has no bundle folder");
                }

                totalAssetBundle ??= InstalledBundleCheck.Open(AssetBundleFilePath.LoadAssetDataPath + platform)
                    ?? throw new FileNotFoundException("no manifest bundle at " + AssetBundleFilePath.LoadAssetDataPath + platform);
                _BundleManifest = totalAssetBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One line: which file and what is wrong with it; a later call tries again.
                Log.Error("bundle manifest not loaded: " + e.Message.ReplaceLineEndings(" "));
            }

            return _BundleManifest;
        }
    }

    /// <summary>The bundle, after its dependencies; null when bundles are off, the file is missing or it cannot be loaded.</summary>
    public AssetBundle? GetAssetBundleByName(string bundleName)
    {
        if (!isLoadFromBundle)
        {
            return null;
        }

        bundleTag.Clear();
        return GetAssetBundle(bundleName);
    }

    /// <summary>The names of the object templates in the bundle, without folders or extension.</summary>
    public string[]? GetAllTemplateNameInBundle(string bundleName)
    {
        AssetBundle? bundle = GetAssetBundleByName(bundleName);
        string[]? names = bundle?.GetAllAssetNames();
        if (names is null)
        {
            return null;
        }

        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i][(names[i].LastIndexOf('/') + 1)..];
            names[i] = name.Replace(ObjectTemplate.Extension, string.Empty, StringComparison.Ordinal);
        }

        return names;
    }

    public object? LoadAsset(string bundleName, string assetName)
    {
        Log.Debug(bundleName + " " + assetName);
        return GetAssetBundleByName(bundleName)?.LoadAsset(assetName);
    }

    /// <summary>Releases one cached bundle, keeping what was loaded from it.</summary>
    public void UnLoadAssetBundle(string bundleName)
    {
        if (BundleDicSlot.Value.TryGetValue(bundleName, out AssetBundle? bundle) && bundle is not null)
        {
            bundle.Unload(false);
            BundleDicSlot.Value.Remove(bundleName);
        }
    }

    /// <summary>Releases a bundle and every bundle it depends on (there are no reference counts).</summary>
    public void UnLoadWithDependen(string bundleName)
    {
        // Without a manifest the dependencies are unknown; the bundle itself is still released.
        foreach (string dependency in BundleManifest?.GetAllDependencies(bundleName) ?? [])
        {
            UnLoadAssetBundle(dependency);
        }

        UnLoadAssetBundle(bundleName);
    }

    /// <summary>Releases everything with what was loaded from it, the manifest too; the next request loads the manifest again.</summary>
    public void UnLoadAllBundle()
    {
        foreach (AssetBundle? bundle in BundleDicSlot.Value.Values)
        {
            bundle?.Unload(true);
        }

        BundleDicSlot.Value.Clear();
        totalAssetBundle?.Unload(true);
        totalAssetBundle = null;
        _BundleManifest = null;
    }

    /// <summary>The CSV text asset of that name from the CSV bundle; null (logged) when it is not there.</summary>
    public TextAsset? GetCSVData(string fileName)
    {
        if (LoadAsset(csvBundleName, fileName + ".csv") is TextAsset text)
        {
            return text;
        }

        Log.Error("not found " + fileName + " in " + csvBundleName);
        return null;
    }

    private static string? GetPlatformFolderForAssetBundles() => AppConfig.GetPlatformFolder();

    private AssetBundle? GetAssetBundle(string bundleName)
    {
        if (!bundleTag.Add(bundleName))
        {
            return null;
        }

        if (BundleDicSlot.Value.TryGetValue(bundleName, out AssetBundle? cached))
        {
            return cached;
        }

        if (!BundleNames.IsUsable(bundleName, "bundle loader"))
        {
            return null;
        }

        string path = AssetBundleFilePath.LoadAssetDataPath + bundleName;
        if (!File.Exists(path))
        {
            // The same line as the asset manager's for a missing bundle: a folder short of a file says so.
            Log.Error("资源文件不存在：" + path);
            return null;
        }

        try
        {
            BundleManifest manifest = BundleManifest ?? throw new InvalidOperationException("no bundle manifest to find its dependencies");
            foreach (string dependency in manifest.GetAllDependencies(bundleName))
            {
                GetAssetBundle(dependency);
            }

            AssetBundle bundle = InstalledBundleCheck.Open(path) ?? throw new InvalidDataException("bundle cannot be loaded: " + path);
            BundleDicSlot.Value.Add(bundleName, bundle);
            return bundle;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"bundle {bundleName} not loaded: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }
}
