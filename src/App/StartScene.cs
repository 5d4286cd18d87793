using Common;
using Wallmate.Engine;

namespace Wallmate.App;

/// <summary>
/// The first scene of a run: it sets up the event bus and the message manager and the debug keys, so that
/// host messages (and the sample messages of the keys) act in a running program.
/// </summary>
internal static class StartScene
{
    public const string Name = "start";

    public static void Register(EngineRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(EngineRuntime runtime)
    {
        _ = GameEvent.Ins;
        _ = AndroidMessageManager.Instance;
        var debug = new SceneObject(runtime, "[Debug]");
        debug.AddComponent<AMessageTest>();
        debug.AddComponent<StatusOverlay>();
    }
}
