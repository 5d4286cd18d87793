using Wallmate.Engine;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>The desktop player's debug aids: the sample-message keys and the status overlay, on an object that survives scene loads.</summary>
internal static class DebugTools
{
    public static void Install(EngineRuntime runtime)
    {
        var debug = new SceneObject(runtime, "[Debug]");
        debug.KeepAcrossSceneLoads();
        debug.AddComponent<AMessageTest>();
        debug.AddComponent<StatusOverlay>();
    }

    /// <summary>Hands the settings file's key from the program settings to the settings holder.</summary>
    public static void ApplySettingsKey()
    {
        try
        {
            AppConfig.SecretKey = ProgramSettings.SettingsKey();
        }
        catch (ArgumentException e)
        {
            Log.Error("the configured settings key is not used: " + e.Message);
        }
    }
}
