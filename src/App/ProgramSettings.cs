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
    public const string BackgroundFpsVariable = "WALLMATE_BACKGROUND_FPS";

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

    /// <summary>
    /// Frames per second while another window has the focus or covers the program's ("backgroundFps", 1 to 60);
    /// the default, with an error line, when the setting is out of range or not a number.
    /// </summary>
    public static int BackgroundFrameRate()
    {
        string? text = Environment.GetEnvironmentVariable(BackgroundFpsVariable);
        int? value = null;
        if (!string.IsNullOrEmpty(text))
        {
            value = int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1;
        }
        else
        {
            string path = Path.Combine(AppContext.BaseDirectory, FileName);
            try
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("backgroundFps", out JsonElement fps))
                {
                    value = fps.ValueKind == JsonValueKind.Number && fps.TryGetInt32(out int n) ? n : -1;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // SettingsKey reports an unreadable file; the rate just keeps its default.
            }
        }

        if (value is null)
        {
            return Wallmate.Engine.AppInfo.DefaultBackgroundFrameRate;
        }

        if (value is < 1 or > 60)
        {
            Log.Error($"the background frame rate takes a whole number from 1 to 60, not '{text ?? "the setting in " + FileName}'; using {Wallmate.Engine.AppInfo.DefaultBackgroundFrameRate}");
            return Wallmate.Engine.AppInfo.DefaultBackgroundFrameRate;
        }

        return value.Value;
    }
}
