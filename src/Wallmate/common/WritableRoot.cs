namespace Common;

/// <summary>
/// The writable root folder, by the platform's rule: a device's persistent data folder (remembered in the
/// preference "DataPath" the first time it is seen, and used from there when the engine reports none), an
/// editor's project folder, or any other platform's data folder. Shared by the file tool and the bundle paths.
/// </summary>
internal static class WritableRoot
{
    public const string DataPathKey = "DataPath";

    /// <param name="runtime">The engine whose platform, folders and preferences decide.</param>
    /// <param name="dataPath">The data folder to use where the platform's rule takes it.</param>
    public static string Resolve(EngineRuntime runtime, string dataPath)
    {
        switch (runtime.App.Platform)
        {
            case EnginePlatform.Android or EnginePlatform.IOS:
                string persistent = runtime.App.PersistentDataPath;
                if (string.IsNullOrEmpty(persistent))
                {
                    Log.Debug("persistentDataPath is null");
                    return runtime.Preferences.GetString(DataPathKey) + "/";
                }

                if (string.IsNullOrEmpty(runtime.Preferences.GetString(DataPathKey)))
                {
                    runtime.Preferences.SetString(DataPathKey, persistent);
                }

                return persistent + "/";

            case EnginePlatform.WindowsEditor or EnginePlatform.MacEditor:
                // A project's data folder ends in "/Assets"; taking the name out leaves the project folder and its "/".
                return dataPath.Replace("Assets", string.Empty, StringComparison.Ordinal);

            default:
                return dataPath + "/";
        }
    }
}
