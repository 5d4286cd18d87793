using System.Collections;
using System.Numerics;
using BundleHotFix;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Engine.Web;

/// <summary>
/// The update screen's component: before its first frame it asks the update server which update folder
/// belongs to the running application version; when the server's version config names one, it runs the
/// update pipeline on its own object and shows its progress, then (or at once, when there is nothing to
/// update or the server cannot be reached) loads the scene "boot".
/// </summary>
public sealed class UpdateCheck : Component
{
    public const string StatusText = "正在更新资源，请稍候";
    public const string VersionConfigFileName = "VersionConfig.txt";

    public bool isOpenUpdateAssets = true;

    /// <summary>The update server's base URL (ending with "/"); the platform folder is appended before the first frame.</summary>
    public string serverAddr = string.Empty;

    public Text? desText;

    public Image? progress;

    private long? checkStarted;

    /// <summary>The fill amount of the progress bar, 0 to 1.</summary>
    public float FillAmount { get; private set; }

    /// <summary>Whether the finish callback ran (it loads "boot").</summary>
    public bool Finished { get; private set; }

    public void OnProgress(float v)
    {
        FillAmount = Math.Clamp(v, 0f, 1f);
        if (progress is not null)
        {
            // The bar's pivot is its left end, so scaling it across fills it from the left.
            progress.Transform.LocalScale = new Vector3(FillAmount, 1f, 1f);
        }
    }

    public void OnFileCount(string s)
    {
        if (desText is not null)
        {
            desText.Content = StatusText + s;
        }
    }

    public void OnFinishCallback()
    {
        // Once: a pipeline cut off by the time limit may still report its end later.
        if (Finished)
        {
            return;
        }

        Finished = true;
        Runtime.Scenes.LoadAsync(WallmateScenes.Boot);
    }

    protected override void OnCreated()
    {
        desText = Transform.Find("Canvas/desText")?.SceneObject.GetComponent<Text>();
        progress = Transform.Find("Canvas/progress/value")?.SceneObject.GetComponent<Image>();
        OnProgress(0f);
    }

    protected override void OnFirstFrame()
    {
        checkStarted = Runtime.Calendar.GetTimestamp();
        Log.Debug("app version=" + Runtime.App.Version);
        serverAddr += AppConfig.GetPlatformFolder();
        if (isOpenUpdateAssets)
        {
            StartTask(GetVersionConfig(serverAddr));
        }
        else
        {
            // Nothing will be checked, so there is nothing to report: the status line and the bar are not drawn
            // for the one frame before "boot" (their text alone costs the first frame a font to lay out).
            Transform.Find("Canvas")?.SceneObject.SetActive(false);
            OnFinishCallback();
        }
    }

    // Whatever the server does, the scene starts: past the check's limit the pipeline goes (a part of an
    // archive stays for the next start to resume) and "boot" loads from what is installed.
    protected override void OnFrame()
    {
        if (Finished || checkStarted is not { } started)
        {
            return;
        }

        TimeSpan limit = UpdateLimits.Current.WholeCheck;
        if (Runtime.Calendar.GetElapsedTime(started) < limit)
        {
            return;
        }

        Log.Error($"the update did not end within {limit.TotalSeconds:0.###} s; the scene starts from what is installed and the update is tried at the next start");
        SceneObject.GetComponent<UpdateHotFix>()?.Destroy();
        OnFinishCallback();
    }

    private IEnumerator GetVersionConfig(string serverAddr)
    {
        Log.Debug("GetVersionConfig");
        using WebRequest request = UpdateLimits.Current.Get(serverAddr + "/" + VersionConfigFileName, UpdateLimits.Current.VersionConfigBytes);
        yield return request.Send();
        if (Finished)
        {
            yield break;
        }

        if (request.Error is not null)
        {
            Log.Error(request.Url + ": " + request.Error + "; no update in this run");
            OnFinishCallback();
            yield break;
        }

        string text = request.DownloadHandler.Text ?? string.Empty;
        Log.Debug("server version config =" + text);
        Data_VersionConfig? config;
        try
        {
            config = JsonMapper.FromJson<Data_VersionConfig>(text);
        }
        catch (JsonMapperException e)
        {
            Log.Debug("the version config is not readable: " + e.Message);
            config = null;
        }

        string version = Runtime.App.Version;
        foreach (ResPathNode node in config?.resPath ?? [])
        {
            if (node is null || node.appVer != version)
            {
                continue;
            }

            UpdateHotFix pipeline = SceneObject.AddComponent<UpdateHotFix>();
            pipeline.isOpenUpdateAssets = isOpenUpdateAssets;
            pipeline.serverAddr = serverAddr + "/" + node.resPath + "/";
            pipeline.SetEndHotFixCallBack(OnFinishCallback);
            pipeline.SetProgress(OnProgress);
            pipeline.SetFileCount(OnFileCount);
            yield break;
        }

        OnFinishCallback();
    }
}
