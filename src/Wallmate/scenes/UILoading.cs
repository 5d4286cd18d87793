using System.Globalization;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Rendering;

/// <summary>
/// The loading view: covers the screen while a scene or a large asset loads, with a percentage for the
/// in-app scene and a loading mark for the wallpaper scene. Made once by boot; survives scene switches.
/// </summary>
public sealed class UILoading : Component
{
    public const string ProgressProperty = "_Progress";

    private readonly string[] bgs = ["loadingBg1", "loadingBg2", "alarmclockLandscape"];

    private TextMesh? progressText;
    private Transform? progress;
    private Transform? loading;
    private Transform? panel;
    private Transform? bg;
    private AsyncOperation? req;
    private bool isloading;
    private string? wantedBg;

    private static readonly RuntimeLocal<UILoading?> InsSlot = new();

    /// <summary>The live loading view (the one of the caller's engine).</summary>
    public static UILoading? Ins
    {
        get => InsSlot.Value;
        private set => InsSlot.Value = value;
    }

    /// <summary>True from the start of a load until its completion is handled.</summary>
    public bool IsLoading => isloading;

    /// <summary>Whether the panel is shown.</summary>
    public bool PanelShown => panel?.SceneObject.ActiveSelf ?? false;

    /// <summary>Which of the mark and the percentage show: (loading mark, percentage and bar).</summary>
    public (bool Loading, bool Progress) Marks => (loading?.SceneObject.ActiveSelf ?? false, progressText?.SceneObject.ActiveSelf ?? false);

    /// <summary>The percentage text shown.</summary>
    public string ProgressLabel => progressText?.Text ?? string.Empty;

    public void ShowPanel(bool isshow) => panel?.SceneObject.SetActive(isshow);

    public void ShowProgress(bool isshow)
    {
        loading?.SceneObject.SetActive(false);
        progressText?.SceneObject.SetActive(isshow);
        progress?.SceneObject.SetActive(isshow);
    }

    public void ShowLoading(bool isshow)
    {
        loading?.SceneObject.SetActive(isshow);
        progressText?.SceneObject.SetActive(false);
        progress?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows the picture bgs[index] from its texture bundle behind the view. It is read in the background,
    /// so the scene the view covers loads meanwhile; until it is in, the view shows its plain colour. The view
    /// lets go of it when the load is done (see <see cref="ReleaseBg"/>).
    /// </summary>
    public void RefreshBg(int index)
    {
        string name = bgs[index];
        wantedBg = name;
        MeshRenderer? renderer = bg?.SceneObject.GetComponent<MeshRenderer>();
        if (renderer?.Material is { } shown && (shown.MainTexture as Texture)?.Name != name)
        {
            renderer.Enabled = false;
        }

        AssetsManager.LoadInBackground<Texture>("BundleRes.Texture." + name, name, picture =>
        {
            // A later view may have asked for another picture meanwhile, or the load it was for is over. A picture
            // that comes once the scene it covers is built would be shown for that scene's first frame only, after
            // which the view hides: handing it to the GPU (some 8 MB) would only delay that frame.
            if (IsDestroyed || wantedBg != name || renderer?.Material is not { } material || SceneAlreadyBuilt())
            {
                if (wantedBg == name && SceneAlreadyBuilt())
                {
                    wantedBg = null;
                }

                if (wantedBg != name)
                {
                    AssetsManager.ForgetBuiltIn<Texture>("BundleRes.Texture." + name);
                    garbageFrames = isloading ? garbageFrames : FramesBeforeCollection;
                }

                return;
            }

            material.MainTexture = SceneTemplates.DrawOnly(picture);
            renderer.Enabled = picture is not null;
        });
    }

    // The scene this view covers while it loads; null once the load is handled (or for an asset load).
    private string? loadingScene;

    private bool loadingSceneBuilt;

    private bool SceneAlreadyBuilt() => isloading && loadingScene is not null && loadingSceneBuilt;

    /// <summary>
    /// Once a load is done the view hides until the next, which may never come: its picture (some 8 MB of
    /// pixels) is let go rather than kept for it, and read again when a view needs it.
    /// </summary>
    private void ReleaseBg()
    {
        if (wantedBg is not { } name)
        {
            return;
        }

        wantedBg = null;
        if (bg?.SceneObject.GetComponent<MeshRenderer>() is { Material: { } material } renderer)
        {
            renderer.Enabled = false;
            material.MainTexture = null;
        }

        AssetsManager.ForgetBuiltIn<Texture>("BundleRes.Texture." + name);
    }

    /// <summary>The name of the picture behind the view, once it is in; null before.</summary>
    public string? ShownBg => bg?.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true, Material.MainTexture: Texture picture } ? picture.Name : null;

    public void SetView(string sceneName)
    {
        ShowPanel(true);
        if (sceneName == WallmateScenes.GameSpace)
        {
            ShowProgress(true);
            RefreshBg(Random.Shared.Next(0, bgs.Length - 1));
        }
        else
        {
            ShowProgress(false);
        }

        if (sceneName == WallmateScenes.Wallpaper)
        {
            ShowLoading(true);
            RefreshBg(2);
        }
    }

    public void RefreshProgress()
    {
        if (req is null || !isloading)
        {
            return;
        }

        float p = req.Progress;
        int percent = (int)(p * 100f);
        if (progressText is not null)
        {
            progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }

        progress?.SceneObject.GetComponent<MeshRenderer>()?.Material?.SetFloat(ProgressProperty, p);
        Log.Info("progress=" + percent.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the progress of <paramref name="operation"/> as a load in progress; for tests of the percentage.</summary>
    internal void Track(AsyncOperation operation)
    {
        req = operation;
        isloading = true;
    }

    /// <summary>Loads a scene behind the view, which hides when the load completes.</summary>
    public void LoadScene(string sceneName)
    {
        Log.Info("开始切换场景：" + sceneName);
        SetView(sceneName);
        isloading = true;
        UncapWhileLoading();
        AsyncOperation? operation = Runtime.Scenes.LoadAsync(sceneName);
        if (operation is null)
        {
            // No completion will come to hide the view and give the frame cap back, so that happens now.
            ShowPanel(false);
            isloading = false;
            ReleaseBg();
            RestoreFrameCap();
            return;
        }

        req = operation;
        loadingScene = sceneName;
        loadingSceneBuilt = false;
        operation.OnCompleted(_ =>
        {
            loadingScene = null;
            RefreshProgress();
            ShowPanel(false);
            isloading = false;
            ReleaseBg();
            RestoreFrameCap();
            garbageFrames = FramesBeforeCollection;
        });
    }

    /// <summary>Loads an asset behind the view and hands it to <paramref name="callback"/> when done (null when it is not a T).</summary>
    public void LoadAssets<T>(string bundleName, string resName, string sceneName, Action<T?>? callback)
        where T : class
    {
        Log.Info("异步资源加载：" + bundleName);
        SetView(sceneName);
        isloading = true;
        LoadOpara? result = AssetsManager.LoadAsync<T>(bundleName, resName);
        if (result is null)
        {
            callback?.Invoke(null);
            Log.Error("资源加载失败：" + bundleName);
            return;
        }

        req = result.asyncOperation;
        result.asyncOperation.OnCompleted(_ =>
        {
            RefreshProgress();
            ShowPanel(false);
            isloading = false;
            ReleaseBg();
            callback?.Invoke(result.asset as T);
        });
    }

    private const int LoadingFrameRate = 1000;

    /// <summary>
    /// A load leaves large short-lived buffers behind (file bytes, pictures' working copies, parsed
    /// documents) that steady frames, which allocate almost nothing, would never collect; one full,
    /// compacting collection hands them back while the scene is just shown. It waits a few frames, until
    /// the new scene has been drawn: its pictures give up their pixels only once the window has them, and
    /// a collection before that would leave those (the atlas and the background, some 24 MB) for good.
    /// </summary>
    private const int FramesBeforeCollection = 3;
    private int? cappedAt;
    private int garbageFrames;

    // A switch takes a few frames (the old scene goes, the new one is built, its first frame runs); they are
    // not paced by the frame cap, so the new scene shows as soon as it is ready.
    private void UncapWhileLoading()
    {
        cappedAt ??= Runtime.App.TargetFrameRate;
        Runtime.App.TargetFrameRate = LoadingFrameRate;
    }

    // The new scene sets its own cap while it is built: that is the one to go back to. Taken back as soon as
    // the scene is built, before the next frame's wait would be paced by it.
    private void KeepUncapped()
    {
        if (isloading && cappedAt is not null && Runtime.App.TargetFrameRate != LoadingFrameRate)
        {
            cappedAt = Runtime.App.TargetFrameRate;
            Runtime.App.TargetFrameRate = LoadingFrameRate;
        }
    }

    private void OnSceneBuilt(string sceneName)
    {
        loadingSceneBuilt |= sceneName == loadingScene;
        KeepUncapped();
    }

    private void RestoreFrameCap()
    {
        if (cappedAt is { } cap)
        {
            Runtime.App.TargetFrameRate = cap;
            cappedAt = null;
        }
    }

    private static void ReleaseLoadGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        // What the scene keeps once the load's garbage is gone: the figure to watch for a leak across loads,
        // read at once, before other threads allocate again.
        long heap = GC.GetTotalMemory(false);

        // The native side's share of the old scene, freed by now, goes back too: left in the C allocator's
        // heaps it stays resident, by a different amount after each switch.
        _ = Wallmate.Engine.NativeHeap.ReturnFreed();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"managed heap after the load: {heap / 1e6:F1} MB"));
    }

    protected override void OnCreated()
    {
        Ins = this;
        Transform root = Transform;
        panel = root.Find("panel");
        bg = root.Find("panel/bg");
        loading = root.Find("panel/loading");
        progress = root.Find("panel/progress");
        progressText = root.Find("panel/progressText")?.SceneObject.GetComponent<TextMesh>();
        if (progressText is not null)
        {
            progressText.Text = string.Empty;
        }

        ShowProgress(false);
        Runtime.Scenes.SceneBuilt += OnSceneBuilt;
        Runtime.App.RunInBackground = true;
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnFirstFrame() => ShowPanel(true);

    protected override void OnFrame()
    {
        KeepUncapped();
        if (garbageFrames > 0 && --garbageFrames == 0)
        {
            ReleaseLoadGarbage();
        }

        RefreshProgress();
        if (PanelShown && bg is not null)
        {
            bool landscape = Runtime.Screen.Width > Runtime.Screen.Height;
            bg.LocalRotation = landscape ? 0f : 90f;
            if (panel?.SceneObject.GetComponentInChildren<Camera>() is { } camera)
            {
                camera.OrthographicSize = landscape ? 1.0f : 2.22f;
            }
        }
    }

    protected override void OnDestroyed()
    {
        Runtime.Scenes.SceneBuilt -= OnSceneBuilt;
        if (Ins == this)
        {
            Ins = null;
        }
    }
}
