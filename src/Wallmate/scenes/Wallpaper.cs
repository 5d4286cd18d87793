/*
 * Runs the wallpaper scene from two inputs: a character template it loads itself and the events
 * the host raises. OnCreated finds the canvas pictures and subscribes, OnFirstFrame starts the
 * load, and OnModelLoaded builds the character and reports the scene as loaded. SetBackground and
 * ShowModel only reset a progress value and raise a flag; OnFrame then does the fading. The
 * background and the model have separate flags and progress, so either fade can start or restart
 * without touching the other.
 */
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;

/// <summary>
/// The wallpaper scene: the character, seen through the picture "Canvas/model", over a background the
/// host sends as image data, in portrait. Both fade in; touches work once the host says the wallpaper is
/// not in preview.
/// </summary>
public sealed class Wallpaper : Component
{
    public Wallmate.Engine.Rendering.UI.Image? bg;
    public RawImage? model;
    public SceneObject? characters;
    public Texture? tex;
    public Sprite? sp;
    public bool bg_playAnim;
    public float addtime;
    /// <summary>
    /// Progress gained per second, not a duration: at 0.3 a fade from 0 to 1 takes about 3.3
    /// seconds.
    /// </summary>
    public float speed = 0.3f;
    public bool model_playAnim;
    public float model_addtime;
    public float model_speed = 0.3f;

    public void SetBackground()
    {
        if (tex is null)
        {
            return;
        }

        // The rectangle spans the texture's current width and height, so this must run after the
        // picture is decoded.
        sp = Sprite.Create(tex, new PixelRect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        if (sp is not null && bg is not null)
        {
            bg.Sprite = sp;
            bg.SceneObject.GetComponent<BackgroundCover>()?.Fit();
        }

        bg_playAnim = true;
        // Progress goes back to zero, so a picture that arrives in mid-fade starts its fade from
        // the beginning.
        addtime = 0f;
    }

    public void ShowModel()
    {
        model_playAnim = true;
        model_addtime = 0f;
    }

    public void OnEvent_Background(IEventData evt)
    {
        string data = evt.GetData() as string ?? string.Empty;
        Log.Info("设置壁纸背景 data  =" + data);

        // Text that is not Base64 is one line and nothing else: the picture shown stays, and the other events
        // of this frame are still delivered.
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            Log.Error($"设置壁纸背景: the picture is not Base64 text ({data.Length} characters)");
            return;
        }

        // The listener is active from OnCreated, so an event can come before OnFirstFrame has made
        // the texture.
        tex ??= new Texture("wallpaper", 1080, 2400);
        if (!tex.LoadEncoded(bytes))
        {
            Log.Error("设置壁纸背景 LoadImage失败");
            return;
        }

        SetBackground();
    }

    public void OnEvent_IsPreview(IEventData evt)
    {
        // The state is ignored until OnModelLoaded has set the character, and also when the event
        // carries something other than a bool.
        if (characters is null || evt.GetData() is not bool preview)
        {
            return;
        }

        if (!preview)
        {
            characters.AddComponent<Ctrl_ModleTrigger>();
        }

        characters.GetComponent<CameraScale>()?.IsPerview(preview);
    }

    protected override void OnCreated()
    {
        bg = Transform.Find("Canvas/bg")?.SceneObject.GetComponent<Wallmate.Engine.Rendering.UI.Image>();
        model = Transform.Find("Canvas/model")?.SceneObject.GetComponent<RawImage>();
        if (model is not null)
        {
            // Transparent from the start, so the picture stays hidden until ShowModel begins its
            // fade.
            model.Color = model.Color with { A = 0 };
        }

        GameEvent.AddListener(GameEventID.设置壁纸背景, OnEvent_Background);
        GameEvent.AddListener(GameEventID.壁纸预览状态, OnEvent_IsPreview);
    }

    protected override void OnFirstFrame()
    {
        Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        tex = new Texture("wallpaper", 1080, 2400);
        // With a loading view the template arrives through the callback; without one it is loaded
        // directly. Both ways end in OnModelLoaded.
        if (UILoading.Ins is { } view)
        {
            view.LoadAssets<ObjectTemplate>(SceneTemplates.CharacterBundle, SceneTemplates.CharacterAsset, WallmateScenes.Wallpaper, OnModelLoaded);
        }
        else
        {
            OnModelLoaded(AssetsManager.Load<ObjectTemplate>(SceneTemplates.CharacterBundle, SceneTemplates.CharacterAsset));
        }
    }

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        if (bg_playAnim)
        {
            addtime += dt * speed;
            // Progress is capped before the colour is written, so the last step leaves alpha at
            // exactly 255 and later frames skip the block.
            if (addtime >= 1f)
            {
                addtime = 1f;
                bg_playAnim = false;
            }

            if (bg is not null)
            {
                bg.Color = bg.Color with { A = Alpha(addtime) };
            }
        }

        if (model_playAnim)
        {
            model_addtime += dt * model_speed;
            if (model_addtime >= 1f)
            {
                model_addtime = 1f;
                model_playAnim = false;
            }

            if (model is not null)
            {
                model.Color = model.Color with { A = Alpha(model_addtime) };
            }
        }
    }

    protected override void OnApplicationPaused(bool paused)
    {
        Log.Info("OnApplicationPause pause=" + (paused ? "True" : "False"));
        GameEvent.TriggerEvent(new EventData(GameEventID.应用暂停状态, paused), true);
    }

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.设置壁纸背景, OnEvent_Background);
        GameEvent.RemoveListener(GameEventID.壁纸预览状态, OnEvent_IsPreview);
    }

    /// <summary>
    /// Maps progress to a colour byte, with halves going to the even neighbour: 0.5 gives 127.5,
    /// which becomes 128.
    /// </summary>
    private static byte Alpha(float t) => (byte)MathF.Round(Math.Clamp(t, 0f, 1f) * 255f);

    private void OnModelLoaded(ObjectTemplate? template)
    {
        characters = SceneTemplates.CreateCharacter(template);
        if (characters is not null)
        {
            characters.AddComponent<Ctrl_Animation>();
            characters.AddComponent<CameraScale>();
            characters.AddComponent<Ctrl_AnimationPlay>();
            // The gaze uses the child "Camera" that renders the character, because the main camera
            // draws no renderers.
            characters.AddComponent<PointerGaze>().ViewCamera = Camera.Main?.Transform.Find("Camera")?.SceneObject.GetComponent<Camera>();
        }

        // From here on the steps run even when no character was made, so the load-finished message
        // is still sent.
        SceneObject.AddComponent<Ctrl_Screenshot>();
        new AMessage_SceneLoadFinish().Send();
        Log.Info("场景加载完成");
        ShowModel();
    }
}
