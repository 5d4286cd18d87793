using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Rig.Model;

/// <summary>
/// Starts reading and decoding the big built-in assets a scene is about to load on worker threads, so they
/// are ready, or nearly, when the scene loads them in its first frame, while the main thread shows the loading
/// view. The character (its template, rig and atlas), which three of the four scenes show, is read while boot
/// waits for the host's first scene change; if that scene has no character, or the host names a bundle
/// folder, what was read is let go again. The in-app scene's background is read when that scene is asked for.
/// Only for the built-in resources, which are safe to load from any thread and keep the first copy; bundles
/// from the host are loaded by the scene as usual.
/// </summary>
internal static class ScenePrefetch
{
    private static readonly RuntimeLocal<bool> CharacterReadAhead = new(static () => false);

    /// <summary>At boot: reads the character ahead, unless the host has already named a bundle folder.</summary>
    public static void Boot()
    {
        if (!AssetsManager.ReadsBuiltIns)
        {
            return;
        }

        CharacterReadAhead.Value = true;
        Run(CharacterReads(EngineRuntime.Current.Resources));
    }

    /// <summary>On a scene change: reads what <paramref name="sceneName"/> needs, and lets go of a character it does not.</summary>
    public static void Start(string sceneName)
    {
        bool showsCharacter = sceneName is WallmateScenes.GameSpace or WallmateScenes.Wallpaper or WallmateScenes.AlarmClock;
        if (CharacterReadAhead.Value && (!showsCharacter || !AssetsManager.ReadsBuiltIns))
        {
            ForgetCharacter();
        }

        CharacterReadAhead.Value = false;
        if (!AssetsManager.ReadsBuiltIns)
        {
            return;
        }

        BuiltInResources resources = EngineRuntime.Current.Resources;
        List<Action> work = showsCharacter ? CharacterReads(resources) : [];

        if (sceneName == WallmateScenes.GameSpace && ConfigManager.Instance.GetConfigByID<Config_Background>(AppConfig.CurrentBgID) is { } row)
        {
            string path = row.BundleName.Replace('.', '/');
            work.Add(() => resources.Load<Texture>(path));
        }

        Run(work);
    }

    private static string CharacterTemplatePath => SceneTemplates.CharacterBundle.Replace('.', '/');

    private const string CharacterRigPath = "BundleRes/Model/Zivra_chara_rig";
    private const string CharacterAtlasPath = "BundleRes/Texture/Zivra_chara_atlas";

    private static List<Action> CharacterReads(BuiltInResources resources) =>
    [
        () => resources.Load<ObjectTemplate>(CharacterTemplatePath),
        () => resources.Load<RigModel>(CharacterRigPath),
        () => resources.Load<Texture>(CharacterAtlasPath),
    ];

    private static void ForgetCharacter()
    {
        BuiltInResources resources = EngineRuntime.Current.Resources;
        resources.Forget<ObjectTemplate>(CharacterTemplatePath);
        resources.Forget<RigModel>(CharacterRigPath);
        resources.Forget<Texture>(CharacterAtlasPath);
    }

    private static void Run(IEnumerable<Action> work)
    {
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
