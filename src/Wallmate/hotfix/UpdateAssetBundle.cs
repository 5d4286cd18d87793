using System.Collections;
using System.Globalization;
using Wallmate.Engine.Tasks;
using Wallmate.Engine.Web;

namespace BundleHotFix;

/// <summary>
/// Brings the device's bundles up to the state of one update folder on the update server: compares the
/// resource versions and the resource info tables, fetches the archive of every missing or older bundle one
/// at a time on a worker (resuming partial files, at most five retries per run), unpacks and stages each
/// one, and swaps the staged set into use once a run has staged all of its files. Every path of a run ends
/// in <see cref="EndHotFixUpdate"/> once, except a run whose component goes away mid-download.
/// </summary>
public partial class UpdateAssetBundle : Component
{
    public const string IsDownloadingFileKey = "isDownloadingFile";
    public const string ResVerFileName = "resVer.txt";
    public const int MaxRetries = 5;

    private static readonly RuntimeLocal<bool> IsFirstUpdateSlot = new(static () => true);

    // Read by the download worker once per block; written on the main thread.
    private volatile bool isClose;
    private volatile int downloadRetryCount;

    public bool isOpenUpdateAssets = true;

    public string serverAddr = string.Empty;

    public ResourcesInfoData? serverResourceInfoData;

    public List<string> downLoadFileList = [];

    public int downloadFileIndex = 1;

    public int totalFileCount;

    public int serverVerCode;

    public string serverVerName = string.Empty;

    // Installed bundles that do not match the local table, fetched again by this run whatever the versions say.
    private HashSet<string> damagedBundles = [];

    // A run that only repairs damaged bundles: the versions say there is no update, so the local table keeps
    // its other rows and the local version stays as it is.
    private bool repairOnly;

    /// <summary>The most recently created pipeline component.</summary>
    private static readonly RuntimeLocal<UpdateAssetBundle?> InstanceSlot = new();

    public static UpdateAssetBundle? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>Whether a run has files still to stage; the stored preference "isDownloadingFile", kept across restarts.</summary>
    public bool isDownloadingFile
    {
        get => Runtime.Preferences.GetInt(IsDownloadingFileKey) == 1;
        set => Runtime.Preferences.SetInt(IsDownloadingFileKey, value ? 1 : 0);
    }

    /// <summary>True while the component is disabled or destroyed; the download stops within one block.</summary>
    public bool IsClose => isClose;

    public int DownloadRetryCount => downloadRetryCount;

    public virtual void InitView()
    {
    }

    public virtual void OnCloseUpdateAssets()
    {
    }

    public virtual void SetDownloadFileProgress(float progress)
    {
    }

    /// <summary>End of an update: swaps the staged files into use (unless a run is unfinished).</summary>
    public virtual void EndHotFixUpdate()
    {
        // A pipeline that was closed (its screen gone, or cut off by the check's time limit) swaps nothing in
        // under a scene that already runs; what it staged waits for the next start.
        if (isClose)
        {
            Log.Debug("the update was closed before its end; the next start goes on with it");
            return;
        }

        try
        {
            ChangeFileToUse();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            // A failed swap leaves the staged files for the next run; the update still ends.
            Log.Error("the staged bundles could not all be put into use: " + e.Message.ReplaceLineEndings(" "));
        }

        Log.Debug("End HotFix");
    }

    protected override void OnCreated()
    {
        Instance = this;
        AssetBundleFilePath.Init();
        InitView();
    }

    protected override void OnEnabled() => isClose = false;

    protected override void OnDisabled() => isClose = true;

    protected override void OnDestroyed() => isClose = true;

    protected override void OnFirstFrame()
    {
        if (!isOpenUpdateAssets)
        {
            OnCloseUpdateAssets();
            return;
        }

        if (IsFirstUpdateSlot.Value)
        {
            Log.Debug("start update assets");
            IsFirstUpdateSlot.Value = false;
            StartTask(IECheckResVersionCode());
            return;
        }

        // An update runs once per process; a second screen goes on at once rather than wait for nothing.
        Log.Debug("the update ran already in this process");
        OnCloseUpdateAssets();
    }

    private IEnumerator IECheckResVersionCode()
    {
        Log.Debug("IECheckResVersionCode");
        using WebRequest request = UpdateLimits.Current.Get(serverAddr + ResVerFileName, UpdateLimits.Current.ResVerBytes);
        yield return request.Send();
        if (isClose)
        {
            yield break;
        }

        if (request.Error is not null)
        {
            Log.Error(request.Url + ": " + request.Error + "; no update in this run");
            EndHotFixUpdate();
            yield break;
        }

        int localCode;
        string localName;
        int serverMajor;
        int localMajor;
        try
        {
            (serverVerCode, serverVerName, serverMajor) = ReadServerResVer(request.DownloadHandler.Text ?? string.Empty);
            ResVersionDataParam local = ResVersionData.Instance.versionData;
            localCode = local.resVersionCode;
            localName = local.resVersionName ?? string.Empty;
            localMajor = MajorOf(localName);
        }
        catch (FormatException e)
        {
            Log.Debug(ResVerFileName + " is not readable: " + e.Message);
            EndHotFixUpdate();
            yield break;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Reflection.TargetInvocationException)
        {
            // Without the local version record there is nothing to compare; the update still ends once.
            Log.Error("the local resource version cannot be read: " + (e.InnerException ?? e).Message);
            EndHotFixUpdate();
            yield break;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "serVer: {0}    localVer {1}    serName:{2}   localName:{3}", serverVerCode, localCode, serverVerName, localName));

        // The installed bundles are checked on a worker: hashing them takes a moment, frames go on meanwhile.
        List<(string Name, string Hash)> listed;
        try
        {
            listed = InstalledBundles.Listed();
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException or OverflowException)
        {
            // The comparison with the server's table meets the same fault and says so.
            listed = [];
        }

        string folder = AssetBundleFilePath.ServerExtensionDataPath;
        List<(string Name, string Why)> found = [];
        Task check = Task.Run(() => found = InstalledBundles.FindDamaged(folder, listed));
        yield return Wait.Until(() => check.IsCompleted);
        if (isClose)
        {
            yield break;
        }

        damagedBundles = [];
        foreach ((string name, string why) in found)
        {
            Log.Info($"the installed bundle {name} is damaged ({why}); the update fetches it again");
            damagedBundles.Add(name);
        }

        if (serverMajor == localMajor && serverVerCode > localCode)
        {
            StartTask(IECompareInfoFile());
            yield break;
        }

        if (damagedBundles.Count > 0)
        {
            // Whatever the versions say: a repair takes only the damaged bundles, and the local version stays.
            repairOnly = true;
            StartTask(IECompareInfoFile());
            yield break;
        }

        Log.Debug("allreadly update");
        EndHotFixUpdate();
    }

    private IEnumerator IECompareInfoFile()
    {
        using WebRequest request = UpdateLimits.Current.Get(serverAddr + ResourcesInfoData.FileName, UpdateLimits.Current.TableBytes);
        yield return request.Send();
        if (isClose)
        {
            yield break;
        }

        if (request.Error is not null)
        {
            Log.Error("can not connect to server: " + request.Url + ": " + request.Error);
            EndHotFixUpdate();
            yield break;
        }

        if (UpdateTrust.PublicKey is { } publisher)
        {
            // A signed update: the table must carry the publisher's signature, or nothing of it is installed.
            using WebRequest signature = UpdateLimits.Current.Get(serverAddr + TableSignature.FileName, UpdateLimits.Current.ResVerBytes);
            yield return signature.Send();
            if (isClose)
            {
                yield break;
            }

            string? refused = signature.Error is not null
                ? $"its signature {signature.Url} cannot be had ({signature.Error})"
                : !TableSignature.Verify(publisher, request.DownloadHandler.Data ?? [], signature.DownloadHandler.Data ?? [])
                    ? $"its signature {signature.Url} is not the publisher's"
                    : null;
            if (refused is not null)
            {
                Log.Error($"the update's table {request.Url} is refused: {refused}; nothing is installed");
                EndHotFixUpdate();
                yield break;
            }
        }

        try
        {
            var server = new ResourcesInfoData();
            server.InitFromString(request.DownloadHandler.Text ?? string.Empty);
            ResourcesInfoData local = LoadLocalTable();
            var list = new List<string>();
            for (int id = 1; id <= server.GetDataRow(); id++)
            {
                string name = server.GetBundleName(id);
                int serverCode = server.GetVersionCode(id);
                int localCode = local.GetVersionCodeByBundleName(name);
                if (!BundleNames.IsUsable(name, "server resource table"))
                {
                    throw new FormatException($"the server table names the bundle '{Wallmate.Engine.Assets.AssetNames.Printable(name)}'");
                }

                if (UpdateTrust.PublicKey is not null && !IsSha256(server.GetHashCode(id)))
                {
                    // The signature vouches for an archive only through the bundle's SHA-256 in the table.
                    throw new FormatException($"the signed table gives {name} no SHA-256, so its archive could not be checked");
                }

                if (repairOnly ? damagedBundles.Contains(name) : localCode < 0 || localCode < serverCode || damagedBundles.Contains(name))
                {
                    list.Add(name);
                }

                Log.Debug(name + " " + serverCode.ToString(CultureInfo.InvariantCulture) + " " + localCode.ToString(CultureInfo.InvariantCulture));
            }

            serverResourceInfoData = server;
            downLoadFileList = list;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or OverflowException)
        {
            // A table that cannot be read counts as a failed request; nothing is fetched.
            Log.Error("the resource tables cannot be compared: " + e.Message);
            EndHotFixUpdate();
            yield break;
        }

        if (downLoadFileList.Count == 0)
        {
            Log.Debug("ALL file had updated");
            EndHotFixUpdate();
            yield break;
        }

        isDownloadingFile = true;
        downloadFileIndex = 1;
        totalFileCount = downLoadFileList.Count;
        downloadRetryCount = 0;
        DownLoadNextFile();
    }

    /// <summary>The local table: the downloaded one when it exists, else the built-in one.</summary>
    internal static ResourcesInfoData LoadLocalTable()
    {
        var table = new ResourcesInfoData();
        string file = AssetBundleFilePath.ServerExtensionDataPath + ResourcesInfoData.FileName;
        if (File.Exists(file))
        {
            table.InitFromPath(file);
        }
        else
        {
            table.InitFromResource();
        }

        return table;
    }

    /// <summary>The server's resVer text: the version code on the first line, the version name on the second.</summary>
    /// <exception cref="FormatException">A line is missing, or the code or the name's major part is not a whole number.</exception>
    internal static (int Code, string Name, int Major) ReadServerResVer(string text)
    {
        string[] lines = text.Split('\n');
        if (lines.Length < 2)
        {
            throw new FormatException(ResVerFileName + " has no second line");
        }

        return (ParseInt(lines[0]), lines[1], MajorOf(lines[1]));
    }

    private static int ParseInt(string text) =>
        int.Parse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static int MajorOf(string name)
    {
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return ParseInt(dot < 0 ? name : name[..dot]);
    }
}
