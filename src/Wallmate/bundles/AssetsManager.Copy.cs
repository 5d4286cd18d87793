using System.Globalization;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Web;

/// <summary>The asset manager's web-request side: loads from the shipped bundles and the first-run copy of them.</summary>
public static partial class AssetsManager
{
    public const string CopyMarkerName = "resVersion.txt";
    public const string BuiltInVersionName = "resVersion";

    /// <summary>Loads an asset from the bundles shipped with the application, by web request; the callback gets it, or null.</summary>
    public static void Load(string bundleName, string resName, Action<object?>? callback)
    {
        string name = bundleName.ToLowerInvariant();
        if (BundleDicSlot.Value.TryGetValue(name, out AssetBundle? cached))
        {
            callback?.Invoke(cached?.LoadAsset(resName));
            return;
        }

        if (!BundleNames.IsUsable(name, "shipped bundles"))
        {
            callback?.Invoke(null);
            return;
        }

        WebRequest request = WebRequest.GetAssetBundle(GetAssetPath(name));
        request.Send().OnCompleted(_ =>
        {
            if (request.Error is not null || request.DownloadHandler is not BundleDownloadHandler { AssetBundle: { } bundle })
            {
                callback?.Invoke(null);
                Log.Error("Load Asset Error:" + (request.Error ?? "the download is not a bundle"));
                return;
            }

            // A second load of the same bundle that finished first keeps the cache to one bundle per name.
            if (!BundleDicSlot.Value.TryAdd(name, bundle))
            {
                bundle.Unload(false);
                bundle = BundleDicSlot.Value[name]!;
            }

            callback?.Invoke(bundle.LoadAsset(resName));
        });
    }

    /// <summary>Copies the shipped bundles to writable storage when the copy marker does not match the built-in version.</summary>
    public static void AssetCheck(Action<bool>? callback)
    {
        VersionCheck(copyNeeded =>
        {
            if (copyNeeded)
            {
                Log.Debug("开始拷贝资源");
                CopyAssets(callback);
            }
            else
            {
                callback?.Invoke(true);
            }
        });
    }

    /// <summary>Copies every bundle the shipped manifest lists, one after another, then writes the copy marker.</summary>
    public static void CopyAssets(Action<bool>? finishCallback)
    {
        string destination = EngineRuntime.Current.App.PersistentDataPath + "/" + DataFolders.Bundles + "/";
        string? platform = AppConfig.GetPlatformFolder();
        if (platform is null)
        {
            finishCallback?.Invoke(false);
            Log.Error("Load Asset Error:this platform has no bundle folder");
            return;
        }

        WebRequest request = WebRequest.GetAssetBundle(GetAssetPath(string.Empty) + platform);
        request.Send().OnCompleted(_ =>
        {
            AssetBundle? manifestBundle = (request.DownloadHandler as BundleDownloadHandler)?.AssetBundle;
            if (request.Error is not null || manifestBundle is null)
            {
                finishCallback?.Invoke(false);
                Log.Error("Load Asset Error:" + (request.Error ?? "the download is not a bundle"));
                return;
            }

            BundleManifest? manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
            manifestBundle.Unload(false);
            string[] names = manifest?.GetAllAssetBundles() ?? [];
            if (names.Any(n => !BundleNames.IsUsable(n, "shipped manifest")))
            {
                finishCallback?.Invoke(false);
                return;
            }

            FileHelper.CreateDir(destination);
            LoadToBytes(names, 0, destination, finishCallback);
        });
    }

    private static void VersionCheck(Action<bool>? callback)
    {
        string marker = EngineRuntime.Current.App.PersistentDataPath + "/" + DataFolders.Bundles + "/" + CopyMarkerName;
        if (FileHelper.IsExistFile(marker)
            && long.TryParse(FileHelper.ReadAllText(marker)?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long copied)
            && BuiltInVersion() is { } builtIn
            && long.TryParse(builtIn.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long shipped)
            && copied == shipped)
        {
            callback?.Invoke(false);
            return;
        }

        // No marker, no built-in version, text that is not a number, or another version: copy again.
        callback?.Invoke(true);
    }

    private static string? BuiltInVersion() => Resources.Load<TextAsset>(BuiltInVersionName)?.Text;

    private static void LoadToBytes(string[] names, int index, string destination, Action<bool>? finishCallback)
    {
        if (names.Length == 0)
        {
            FinishCopy(destination, finishCallback);
            return;
        }

        WebRequest request = WebRequest.Get(GetAssetPath(names[index]));
        request.Send().OnCompleted(_ => LoadToBytesCallback(request, names, index, destination, finishCallback));
    }

    private static void LoadToBytesCallback(WebRequest request, string[] names, int index, string destination, Action<bool>? finishCallback)
    {
        byte[]? data = request.Error is null ? request.DownloadHandler.Data : null;
        if (data is null || !FileHelper.WriteBytesToFile(destination + names[index], data, append: false))
        {
            // The chain stops; the files copied so far stay and no marker is written, so the next check copies again.
            finishCallback?.Invoke(false);
            Log.Error("LoadToBytes ERROR=" + (request.Error ?? "cannot write " + destination + names[index]));
            return;
        }

        if (index + 1 < names.Length)
        {
            LoadToBytes(names, index + 1, destination, finishCallback);
            return;
        }

        FinishCopy(destination, finishCallback);
    }

    private static void FinishCopy(string destination, Action<bool>? finishCallback)
    {
        finishCallback?.Invoke(true);
        FileHelper.WriteAllText(destination + CopyMarkerName, BuiltInVersion(), append: false);
    }
}
