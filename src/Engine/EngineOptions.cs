using Wallmate.Engine.Assets;

namespace Wallmate.Engine;

/// <summary>How an engine is set up: its folders and where its preferences are stored.</summary>
public sealed class EngineOptions
{
    public required AppInfo App { get; init; }

    /// <summary>The stored preferences file; by default "preferences.json" in the persistent data folder.</summary>
    public string? PreferencesFile { get; init; }

    /// <summary>
    /// The asset types the engine's bundles and resources decode; by default a copy of
    /// <see cref="AssetTypeRegistry.Default"/> as it stands when the engine is made.
    /// </summary>
    public AssetTypeRegistry? AssetTypes { get; init; }

    /// <summary>The host classes the engine's scene side finds from the start; by default none, until a host registers.</summary>
    public Interop.HostClassRegistry? HostClasses { get; init; }

    /// <summary>The calendar clock (date and time of day, the local time zone); the system's by default, a fixed one in tests.</summary>
    public TimeProvider? Calendar { get; init; }
}
