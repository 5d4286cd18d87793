using System.Text.Json;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>
/// Settings shipped beside the program in "wallmate.settings.json", each overridable by an environment
/// variable, so that values such as the settings file's key are not written into the code.
/// </summary>
internal static class ProgramSettings
{
    public const string FileName = "wallmate.settings.json";
    public const string SettingsKeyVariable = "WALLMATE_SETTINGS_KEY";

    /// <summary>The update server's base URL, "updateServer"; "" (no update check) when not configured or not a URL.</summary>
    public static string UpdateServer()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("updateServer", out JsonElement url) &&
                url.ValueKind == JsonValueKind.String && url.GetString() is { Length: > 0 } text)
            {
                return CommandLine.ParseServer(text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or CommandLineException)
        {
            Log.Error($"cannot take the update server from {path}: {e.Message}; no update check");
        }

        return string.Empty;
    }

    /// <summary>The key of the local settings file's scrambler; null (with an error line) when not configured.</summary>
    public static string? SettingsKey()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(SettingsKeyVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("settingsKey", out JsonElement key) &&
                key.ValueKind == JsonValueKind.String)
            {
                return key.GetString();
            }

            Log.Error($"{path} has no text \"settingsKey\"; the local settings file cannot be read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"cannot read {path}: {e.Message}; the local settings file cannot be read");
        }

        return null;
    }
}
