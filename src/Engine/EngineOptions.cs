namespace Wallmate.Engine;

/// <summary>How an engine is set up: its folders and where its preferences are stored.</summary>
public sealed class EngineOptions
{
    public required AppInfo App { get; init; }

    /// <summary>The stored preferences file; by default "preferences.json" in the persistent data folder.</summary>
    public string? PreferencesFile { get; init; }

    /// <summary>The calendar clock (date and time of day, the local time zone); the system's by default, a fixed one in tests.</summary>
    public TimeProvider? Calendar { get; init; }
}
