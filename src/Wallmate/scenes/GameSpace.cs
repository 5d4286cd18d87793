/*
 * Runs the in-app scene once its static objects exist. Creation finds the background image and
 * subscribes to the host's blur, mute and background events; the first frame sets the rotation,
 * builds the character with its controllers, sends the host its messages and then applies the
 * stored background. That step and later background events both go through SetBackground, with
 * AppConfig.CurrentBgID holding the current choice. Destruction removes the same three listeners.
 */
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;

/// <summary>
/// The in-app scene: the character over a background from the background table, in landscape, with
/// focus zoom, blur, screenshots and the lists the host's menus need.
/// </summary>
public sealed class GameSpace : Component
{
    public Image? bg;
    public SceneObject? characters;

    /// <summary>
    /// An id without a table row, a picture that does not load or a missing image object leaves the
    /// present background as it is.
    /// </summary>
    public void SetBackground(int bgID)
    {
        Config_Background? row = ConfigManager.Instance.GetConfigByID<Config_Background>(bgID);
        if (row is null)
        {
            return;
        }

        Texture? texture = SceneTemplates.DrawOnly(AssetsManager.Load<Texture>(row.BundleName, row.ResName));
        if (texture is null || bg is null)
        {
            return;
        }

        bg.Sprite = Sprite.Create(texture, 100f);
        // Refits at once because the new picture may have other proportions; otherwise the old
        // size would stay until BackgroundCover's next late frame.
        bg.SceneObject.GetComponent<BackgroundCover>()?.Fit();
    }

    public void OnEvent_Blur(IEventData evt)
    {
        if (Camera.Main?.SceneObject.GetComponent<UsePostRender>() is { } blur && evt.GetData() is bool on)
        {
            blur.OpenBlur(on);
        }
    }

    public void OnEvent_Mute(IEventData evt)
    {
        if (evt.GetData() is bool mute)
        {
            AudioManager.Instance.sound.Mute = mute;
        }
    }

    public void OnEvent_Background(IEventData evt)
    {
        // The payload must be exactly a scene name followed by an int id; one naming another scene
        // changes neither the stored id nor the picture.
        if (evt.GetData() is object?[] { Length: 2 } payload && payload[0] is string sceneName && payload[1] is int id && sceneName == WallmateScenes.GameSpace)
        {
            AppConfig.CurrentBgID = id;
            SetBackground(id);
        }
    }

    protected override void OnCreated()
    {
        // Found only because the scene builder makes the canvas and its bg child before adding
        // this component.
        bg = Transform.Find("Canvas/bg")?.SceneObject.GetComponent<Image>();
        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        GameEvent.AddListener(GameEventID.屏幕模糊, OnEvent_Blur);
        GameEvent.AddListener(GameEventID.静音, OnEvent_Mute);
        GameEvent.AddListener(GameEventID.切换背景图, OnEvent_Background);
    }

    protected override void OnFirstFrame()
    {
        Screen screen = Runtime.Screen;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        // Switched on after the four flags, so rotation is limited to the two landscapes;
        // PortraitOnly leaves those flags the other way round.
        screen.Orientation = ScreenOrientation.AutoRotation;

        ObjectTemplate? template = AssetsManager.Load<ObjectTemplate>(SceneTemplates.CharacterBundle, SceneTemplates.CharacterAsset);
        characters = SceneTemplates.CreateCharacter(template);
        if (characters is not null)
        {
            characters.AddComponent<Ctrl_ScaleCamera>();
            characters.AddComponent<Ctrl_Animation>();
            characters.AddComponent<Ctrl_ModleTrigger>();
            characters.AddComponent<Ctrl_AnimationPlay>();
            characters.AddComponent<Ctrl_IdlePlay>();
            characters.AddComponent<PointerGaze>();
        }

        SceneObject.AddComponent<Ctrl_Screenshot>();
        new AMessage_BackgroundInfo().Send();
        new AMessage_AudioInfo().Send();
        new AMessage_MotionInfo().Send();
        new AMessage_SceneLoadFinish().Send();
        Log.Info("场景加载完成");
        SetBackground(AppConfig.CurrentBgID);
    }

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.屏幕模糊, OnEvent_Blur);
        GameEvent.RemoveListener(GameEventID.静音, OnEvent_Mute);
        GameEvent.RemoveListener(GameEventID.切换背景图, OnEvent_Background);
    }
}
