using Common;
using Wallmate.Engine;
using Wallmate.Engine.Interop;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>
/// The first scene of a run: it sets up, in boot's order, the settings, the event bus, the audio manager and
/// the message manager, tells the host the scene side is ready, and adds the debug keys, so that host
/// messages (and the sample messages of the keys) act in a running program.
/// </summary>
internal static class StartScene
{
    public const string Name = "start";

    public static void Register(EngineRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(EngineRuntime runtime)
    {
        AppConfig.Init();
        try
        {
            AppConfig.SecretKey = ProgramSettings.SettingsKey();
        }
        catch (ArgumentException e)
        {
            Log.Error("the configured settings key is not used: " + e.Message);
        }

        _ = GameEvent.Ins;
        _ = AudioManager.Instance;
        _ = AndroidMessageManager.Instance;
        if (HostInterop.HasHost)
        {
            new AMessage_InitFinish().Send();
        }

        var debug = new SceneObject(runtime, "[Debug]");
        debug.AddComponent<AMessageTest>();
        debug.AddComponent<StatusOverlay>();
    }
}
