/// <summary>
/// The boot component: makes the system's singletons, tells the host the scene side is ready, and on the
/// host's scene change sets the orientation, asks the host for the music and loads the scene behind the
/// loading view.
/// </summary>
public sealed class GameStart : Component
{
    private UILoading? uILoading;

    protected override void OnCreated()
    {
        Log.Info("---------GameStart---------");
        SceneObject? view = Runtime.Find("UILoading");
        if (view is null)
        {
            Log.Error("the boot scene has no object named UILoading; scenes load without the loading view");
        }
        else
        {
            uILoading = view.AddComponent<UILoading>();
        }

        AppConfig.Init();
        ScenePrefetch.Boot();
        _ = GameEvent.Ins;
        _ = AudioManager.Instance;
        _ = AndroidMessageManager.Instance;
    }

    protected override void OnFirstFrame()
    {
        GameEvent.AddListener(GameEventID.切换场景, OnEvent_ChangeScene);
        new AMessage_InitFinish().Send();
        Log.Info("处理资源完成");
    }

    protected override void OnDestroyed() => GameEvent.RemoveListener(GameEventID.切换场景, OnEvent_ChangeScene);

    private void OnEvent_ChangeScene(IEventData evt)
    {
        string name = evt.GetData() as string ?? string.Empty;
        Log.Info("收到切换场景消息");
        if (!Runtime.Scenes.IsRegistered(name))
        {
            // Nothing starts for a name no scene has: the screen, the music and the scene shown stay, and the
            // host hears which scene is active as after any load.
            Log.Error($"scene '{name}' is not known; '{Runtime.Scenes.ActiveSceneName}' stays");
            new AMessage_SceneLoadFinish().Send();
            return;
        }

        if (name == WallmateScenes.GameSpace)
        {
            Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
            Runtime.Screen.Orientation = ScreenOrientation.AutoRotation;
        }
        else
        {
            Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        }

        new AMessage_PlayAudio(
            AMessage_PlayAudio.AudioType.BGM,
            name == WallmateScenes.GameSpace ? AMessage_PlayAudio.ActionType.Play : AMessage_PlayAudio.ActionType.Stop,
            "bgm").Send();
        ScenePrefetch.Start(name);
        if (uILoading is not null)
        {
            uILoading.LoadScene(name);
        }
        else if (Runtime.Scenes.LoadAsync(name) is null)
        {
            Log.Error("scene '" + name + "' cannot be loaded");
        }
    }
}
