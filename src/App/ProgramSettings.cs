using System.Globalization;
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
    public const string LogFileMaxMegabytesVariable = "WALLMATE_LOG_MAX_MB";
    public const string LogFileMaxMegabytesName = "logFileMaxMegabytes";

    public const string UpdateRequestSecondsVariable = "WALLMATE_UPDATE_REQUEST_SECONDS";
    public const string UpdateCheckSecondsVariable = "WALLMATE_UPDATE_CHECK_SECONDS";
    public const string UpdateDiskReserveVariable = "WALLMATE_UPDATE_DISK_RESERVE_MB";

    private static string FilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>
    /// The publisher's key that update tables must be signed with, "updatePublicKey" (PEM or Base64); null when
    /// not set (unsigned updates, as before). <paramref name="unusable"/> is set, with an error line, when it is
    /// set but not a P-256 public key: then no update is taken at all rather than an unsigned one.
    /// </summary>
    public static System.Security.Cryptography.ECDsa? UpdatePublicKey(out bool unusable)
    {
        unusable = false;
        try
        {
            if (Member("updatePublicKey") is { ValueKind: JsonValueKind.String } key && key.GetString() is { Length: > 0 } text)
            {
                return BundleHotFix.TableSignature.ImportPublicKey(text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // SettingsKey reports an unreadable file.
        }
        catch (FormatException e)
        {
            Log.Error($"\"updatePublicKey\" in {FilePath} is {e.Message}; no update is taken in this run");
            unusable = true;
        }

        return null;
    }

    /// <summary>
    /// The update's time limits: "updateRequestSeconds" (each request's connect, first byte and idle limit) and
    /// "updateCheckSeconds" (the whole check), numbers from 0.1 to 600; the defaults, with an error line, for a
    /// value that is not usable; and "updateDiskReserveMegabytes", what an update leaves free on its drive (MiB,
    /// 0 to 1048576, default 64).
    /// </summary>
    public static BundleHotFix.UpdateLimits UpdateLimits()
    {
        var limits = new BundleHotFix.UpdateLimits();
        if (Seconds(UpdateRequestSecondsVariable, "updateRequestSeconds") is { } request)
        {
            limits = limits with { Connect = request, FirstByte = request, Idle = request };
        }

        if (Seconds(UpdateCheckSecondsVariable, "updateCheckSeconds") is { } check)
        {
            limits = limits with { WholeCheck = check };
        }

        if (Number(UpdateDiskReserveVariable, "updateDiskReserveMegabytes", 0, 1 << 20, "megabytes (MiB)") is { } reserve)
        {
            limits = limits with { DiskReserveBytes = (long)(reserve * (1 << 20)) };
        }

        return limits;
    }

    /// <summary>The update server's base URL, "updateServer"; "" (no update check) when not configured or not a URL.</summary>
    public static string UpdateServer()
    {
        try
        {
            if (Member("updateServer") is { ValueKind: JsonValueKind.String } url && url.GetString() is { Length: > 0 } text)
            {
                return CommandLine.ParseServer(text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or CommandLineException)
        {
            Log.Error($"cannot take the update server from {FilePath}: {e.Message}; no update check");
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

        string path = FilePath;
        try
        {
            if (Member("settingsKey") is { ValueKind: JsonValueKind.String } key)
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
    /// The size at which the log file is rotated: "logFileMaxMegabytes" (a number from 1 to 1000, in MB of
    /// 1,000,000 bytes), or 10 MB. A value that is not usable gives the default and a one-line
    /// <paramref name="problem"/>; a settings file that cannot be read is reported where the key is read.
    /// </summary>
    public static long LogFileMaxBytes(out string? problem)
    {
        problem = null;
        string? text = Environment.GetEnvironmentVariable(LogFileMaxMegabytesVariable);
        string source = LogFileMaxMegabytesVariable;
        double megabytes;
        if (!string.IsNullOrEmpty(text))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out megabytes))
            {
                megabytes = double.NaN;
            }
        }
        else
        {
            source = $"\"{LogFileMaxMegabytesName}\" in {FilePath}";
            try
            {
                if (Member(LogFileMaxMegabytesName) is not { } value)
                {
                    return FileLogSink.DefaultMaxBytes;
                }

                megabytes = value.ValueKind == JsonValueKind.Number ? value.GetDouble() : double.NaN;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                return FileLogSink.DefaultMaxBytes;
            }
        }

        if (!(megabytes is >= 1 and <= 1000))
        {
            problem = $"{source} is not a number of megabytes from 1 to 1000; the log file is rotated at {FileLogSink.DefaultMaxBytes / 1_000_000} MB";
            return FileLogSink.DefaultMaxBytes;
        }

        return (long)(megabytes * 1_000_000);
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
            value = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
        }
        else
        {
            try
            {
                if (Member("backgroundFps") is { } fps)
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

    private static TimeSpan? Seconds(string variable, string name) =>
        Number(variable, name, 0.1, 600, "seconds") is { } seconds ? TimeSpan.FromSeconds(seconds) : null;

    // A number from the environment variable, else from the settings file; null (the default holds) when
    // neither gives one, with an error line when the one given is not a number from min to max.
    private static double? Number(string variable, string name, double min, double max, string unit)
    {
        string? text = Environment.GetEnvironmentVariable(variable);
        double number;
        string source = variable;
        if (!string.IsNullOrEmpty(text))
        {
            number = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) ? n : double.NaN;
        }
        else
        {
            source = $"\"{name}\" in {FilePath}";
            try
            {
                if (Member(name) is not { } value)
                {
                    return null;
                }

                number = value.ValueKind == JsonValueKind.Number ? value.GetDouble() : double.NaN;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                return null;
            }
        }

        if (!(number >= min && number <= max))
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"{source} is not a number of {unit} from {min} to {max}; the default holds"));
            return null;
        }

        return number;
    }

    // A copy of the named member of the settings file, or null when it has none; a file that cannot be read or
    // parsed raises, so that each setting reports it in its own words.
    private static JsonElement? Member(string name)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(FilePath));
        return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(name, out JsonElement value)
            ? value.Clone()
            : null;
    }
}
