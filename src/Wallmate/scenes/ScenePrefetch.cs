using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Rig.Model;

/// <summary>
/// Starts reading and decoding the big built-in assets a scene is about to load (the character's template,
/// rig and atlas, the in-app scene's background) on worker threads as soon as the scene is asked for, so
/// they are ready, or nearly, when the scene loads them in its first frame, while the main thread shows the
/// loading view. Only for the built-in resources, which are safe to load from any thread and keep the first
/// copy; bundles from the host are loaded by the scene as usual.
/// </summary>
internal static class ScenePrefetch
{
    public static void Start(string sceneName)
    {
        if (!string.IsNullOrEmpty(AppConfig.Current?.AndroidAssetPath))
        {
            return;
        }

        BuiltInResources resources = EngineRuntime.Current.Resources;
        var work = new List<Action>();
        if (sceneName is "gamespace" or "wallpaper" or "alarmclock")
        {
            work.Add(() => resources.Load<ObjectTemplate>(SceneTemplates.CharacterBundle.Replace('.', '/')));
            work.Add(() => resources.Load<RigModel>("BundleRes/Model/Zivra_chara_rig"));
            work.Add(() => resources.Load<Texture>("BundleRes/Texture/Zivra_chara_atlas"));
        }

        if (sceneName == "gamespace" && ConfigManager.Instance.GetConfigByID<Config_Background>(AppConfig.CurrentBgID) is { } row)
        {
            string path = row.BundleName.Replace('.', '/');
            work.Add(() => resources.Load<Texture>(path));
        }

        foreach (Action load in work)
        {
            _ = Task.Run(() =>
            {
                try
                {
                    load();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The scene loads the asset itself and reports what is wrong with it.
                    Log.Debug("prefetch failed: " + e.Message);
                }
            });
        }
    }
}
