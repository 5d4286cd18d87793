using Wallmate.Engine;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>
/// The desktop player's debug aids, on an object that survives scene loads: the status overlay, and with
/// --debug-keys the sample-message keys, which a user's own typing must not set off.
/// </summary>
internal static class DebugTools
{
    public static void Install(EngineRuntime runtime, bool debugKeys)
    {
        var debug = new SceneObject(runtime, "[Debug]");
        debug.KeepAcrossSceneLoads();
        if (debugKeys)
        {
            debug.AddComponent<AMessageTest>();
        }

        debug.AddComponent<StatusOverlay>().DebugKeys = debugKeys;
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
