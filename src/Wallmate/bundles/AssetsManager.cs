using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;

/// <summary>
/// Where the scene side gets its assets: the built-in resources while the host has named no bundle
/// folder, else bundle files in that folder, cached by lower-case name. Main thread only.
/// </summary>
public static partial class AssetsManager
{
    private static readonly RuntimeLocal<Dictionary<string, AssetBundle?>> BundleDicSlot = new(static () => []);

    // Host bundles that are there but cannot be opened, with how their file looked: said once, then the built-in
    // copy stands in for them until the file changes (an update puts a whole one in its place).
    private static readonly RuntimeLocal<Dictionary<string, (long Length, DateTime Written)>> DamagedSlot = new(static () => []);

    /// <summary>The asset, or null (with an error line when it is missing) when there is none of that type.</summary>
    public static T? Load<T>(string bundleName, string resName)
        where T : class => Load(bundleName, resName, typeof(T)) as T;

    /// <summary>
    /// <see cref="Load{T}(string, string)"/> for a type named at run time (an object template's field), so
    /// that no generic method is made for it while the program runs.
    /// </summary>
    internal static object? Load(string bundleName, string resName, Type type)
    {
        if (ReadsBuiltIns)
        {
            return LoadBuiltIn(bundleName, type);
        }

        AssetBundle? bundle = OpenHostBundle(bundleName, out bool damaged);
        return damaged ? LoadBuiltIn(bundleName, type) : bundle?.LoadAsset(resName, type);
    }

    /// <summary>The asset at once and the operation that signals completion; null when the bundle file is missing.</summary>
    public static LoadOpara? LoadAsync<T>(string bundleName, string resName)
        where T : class
    {
        if (ReadsBuiltIns)
        {
            AssetRequest request = LoadAsync<T>(bundleName);
            return new LoadOpara(request.Asset, request);
        }

        AssetBundle? bundle = OpenHostBundle(bundleName, out bool damaged);
        if (damaged)
        {
            AssetRequest builtIn = LoadAsync<T>(bundleName);
            return new LoadOpara(builtIn.Asset, builtIn);
        }

        if (bundle is null)
        {
            return null;
        }

        AssetRequest fromBundle = bundle.LoadAssetAsync<T>(resName);
        return new LoadOpara(fromBundle.Asset, fromBundle);
    }

    /// <summary>
    /// Hands the asset (or null, with the error line of <see cref="Load{T}(string, string)"/>) to
    /// <paramref name="done"/> on the main thread once it is read. A built-in resource is read on a worker
    /// meanwhile, so frames go on while a big picture decodes; from a host bundle it is loaded at once.
    /// </summary>
    public static void LoadInBackground<T>(string bundleName, string resName, Action<T?> done)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!ReadsBuiltIns)
        {
            done(Load<T>(bundleName, resName));
            return;
        }

        EngineRuntime runtime = EngineRuntime.Current;
        string path = bundleName.Replace('.', '/');
        _ = Task.Run(() =>
        {
            // The resources log what is wrong with a file themselves, from whichever thread reads it.
            T? asset = runtime.Resources.Load<T>(path);
            runtime.PostToMainThread(() =>
            {
                if (asset is null)
                {
                    Log.Error("资源文件不存在：" + path);
                }

                done(asset);
            });
        });
    }

    /// <summary>
    /// Lets the built-in resources go of the asset of <paramref name="bundleName"/>, so its memory is reclaimed
    /// once nobody holds it; the next load reads it again. Nothing while the host names a bundle folder.
    /// </summary>
    public static void ForgetBuiltIn<T>(string bundleName)
        where T : class
    {
        if (ReadsBuiltIns)
        {
            _ = Resources.Forget<T>(bundleName.Replace('.', '/'));
        }
    }

    /// <summary>Releases one cached bundle, keeping what was loaded from it.</summary>
    public static void UnLoadBundle(string bundleName)
    {
        string name = bundleName.ToLowerInvariant();
        if (BundleDicSlot.Value.Remove(name, out AssetBundle? bundle))
        {
            bundle?.Unload(false);
        }
    }

    /// <summary>Releases every cached bundle, and with <paramref name="unloadAllLoadedObjects"/> what was loaded from them.</summary>
    public static void UnLoadAllBundle(bool unloadAllLoadedObjects)
    {
        foreach (AssetBundle? bundle in BundleDicSlot.Value.Values)
        {
            bundle?.Unload(unloadAllLoadedObjects);
        }

        BundleDicSlot.Value.Clear();
    }

    /// <summary>Whether assets come from the built-in resources: the host has named no bundle folder.</summary>
    internal static bool ReadsBuiltIns => string.IsNullOrEmpty(AppConfig.Current?.AndroidAssetPath);

    private static BuiltInResources Resources => EngineRuntime.Current.Resources;

    private static object? LoadBuiltIn(string bundleName, Type type)
    {
        string path = bundleName.Replace('.', '/');
        object? asset = Resources.Load(path, type);
        if (asset is null)
        {
            Log.Error("资源文件不存在：" + path);
        }

        return asset;
    }

    private static AssetRequest LoadAsync<T>(string bundleName)
        where T : class
    {
        string path = bundleName.Replace('.', '/');
        AssetRequest request = Resources.LoadAsync<T>(path);
        if (request.Asset is null)
        {
            Log.Error("资源文件不存在：" + path);
        }

        return request;
    }

    /// <summary>
    /// The cached bundle or the one opened from the host folder; null (logged) when the file is missing or
    /// unusable. A file that is there but cannot be opened is <paramref name="damaged"/>: the caller loads the
    /// built-in copy instead, for the rest of the run, and the next update check fetches the bundle again.
    /// </summary>
    private static AssetBundle? OpenHostBundle(string bundleName, out bool damaged)
    {
        string name = bundleName.ToLowerInvariant();
        damaged = false;
        if (BundleDicSlot.Value.TryGetValue(name, out AssetBundle? cached))
        {
            return cached;
        }

        if (!BundleNames.IsUsable(name, "host bundle folder"))
        {
            return null;
        }

        string file = GetDataPath(name);
        if (!FileHelper.IsExistFile(file))
        {
            Log.Error("资源文件不存在：" + file);
            return null;
        }

        (long Length, DateTime Written) looks = StampOf(file);
        if (DamagedSlot.Value.TryGetValue(name, out (long Length, DateTime Written) seen) && seen == looks)
        {
            damaged = true;
            return null;
        }

        AssetBundle? bundle = BundleHotFix.InstalledBundleCheck.Open(file);
        if (bundle is null)
        {
            // The bundle's own line, or the check against the installed table, has said what is wrong with the file.
            DamagedSlot.Value[name] = looks;
            damaged = true;
            Log.Info($"{name}: the built-in copy stands in for the damaged bundle while its file stays as it is; the next update fetches it again");
            return null;
        }

        DamagedSlot.Value.Remove(name);

        BundleDicSlot.Value.Add(name, bundle);
        return bundle;
    }

    private static (long Length, DateTime Written) StampOf(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
    }

    private static string GetAssetPath(string bundleName) =>
        EngineRuntime.Current.App.StreamingAssetsPath + "/" + DataFolders.Bundles + "/" + bundleName.ToLowerInvariant();

    private static string GetDataPath(string bundleName) => AppConfig.AndroidAssetDataPath + "/" + bundleName;
}
