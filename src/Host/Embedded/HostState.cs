using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Wallmate.Engine.Storage;

namespace Wallmate.Host.Embedded;

/// <summary>
/// What the user chose in the host's panel and tray, kept across runs in one versioned file of the host's own
/// (<c>&lt;data-dir&gt;/host/host-settings.json</c>), beside the scene side's settings text. The file is replaced
/// whole through the atomic write; one that cannot be read is moved aside (".unreadable"), one line says so,
/// and the run starts from the defaults.
/// </summary>
public sealed class HostState
{
    public const string FileName = "host-settings.json";

    /// <summary>The file's layout; a newer one than this program knows is read for the keys it knows.</summary>
    public const int CurrentVersion = 1;

    /// <summary>The stored copy of the wallpaper picture, inside the host's folder, so the original may go.</summary>
    public const string PictureBaseName = "wallpaper-picture";

    /// <summary>The alarm's volume until the user sets one: heard even with the music at 0.</summary>
    public const float DefaultAlarmVolume = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float VoiceVolume { get; set; } = 1f;

    /// <summary>The alarm's own volume, 0 to 1; files from before it was kept have none and get the default.</summary>
    public float AlarmVolume { get; set; } = DefaultAlarmVolume;

    public bool Muted { get; set; }

    public bool PlayIdle { get; set; } = true;

    /// <summary>The charging state the charging scene shows (1 to 3).</summary>
    public int ChargeType { get; set; } = 1;

    /// <summary>Whether the wallpaper scene is in its preview (move and resize the character).</summary>
    public bool WallpaperPreview { get; set; }

    /// <summary>The host's own copy of the wallpaper picture; null for none.</summary>
    public string? WallpaperPicture { get; set; }

    /// <summary>The name of the user's own file that <see cref="WallpaperPicture"/> is a copy of; null where it is not known (a file from before it was kept).</summary>
    public string? WallpaperPictureName { get; set; }

    /// <summary>Whether the window was the desktop's wallpaper when the user last chose.</summary>
    public bool DesktopWallpaper { get; set; }

    /// <summary>The scene that loaded last; "" before the first.</summary>
    public string LastScene { get; set; } = string.Empty;

    /// <summary>The window's place and size when it last moved or changed size; null before.</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>The language the user chose ("en", "zh"); "" follows the locale.</summary>
    public string Language { get; set; } = string.Empty;

    /// <summary>Whether the window's close button puts the window away while a tray icon is there to bring it back (else it quits).</summary>
    public bool CloseToTray { get; set; } = true;

    /// <summary>One-time hints already given: the close button's trip to the tray, and the way to the panel.</summary>
    public bool ClosedToTrayNoticed { get; set; }

    /// <inheritdoc cref="ClosedToTrayNoticed"/>
    public bool PanelHintShown { get; set; }

    /// <summary>
    /// Reads the file at <paramref name="path"/>; the defaults (with one line) when it is missing or unreadable.
    /// <paramref name="readOnly"/>: another program owns the file, which is then neither tidied nor moved aside.
    /// </summary>
    public static HostState Load(string path, bool readOnly = false)
    {
        if (!readOnly)
        {
            try
            {
                foreach (string leftover in AtomicFile.RemoveLeftovers(Path.GetDirectoryName(Path.GetFullPath(path))!, recursive: false, Path.GetFileName(path)))
                {
                    Log.Info($"host: removed {leftover}, left by an interrupted write");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return Read(path, readOnly);
    }

    private static HostState Read(string path, bool readOnly)
    {
        StoredFileContent stored = StoredFile.Read(path, StoredFileBounds.HostSettings);
        switch (stored.Outcome)
        {
            case StoredFileOutcome.Missing:
                return new HostState();
            case StoredFileOutcome.Failed:
                Log.Error($"host: cannot read the host settings ({path}): {stored.Problem}; starting from the defaults");
                return new HostState();
            case StoredFileOutcome.Refused:
                return Unreadable(path, stored.Problem, readOnly);
        }

        byte[] bytes = stored.Bytes;
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return Unreadable(path, e.Message, readOnly);
        }
    }

    /// <summary>Writes the file whole; false (with a line) when it cannot, the previous file then stays.</summary>
    public bool Save(string path, Action<string, string>? write = null)
    {
        try
        {
            (write ?? AtomicFile.WriteAllText)(path, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot store the host settings in {path}: {e.Message}{(StoredFile.IsThere(path) ? "; the previous file is kept" : string.Empty)}");
            return false;
        }
    }

    public HostState Copy()
    {
        var copy = (HostState)MemberwiseClone();
        return copy;
    }

    internal string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", CurrentVersion);
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("voiceVolume", VoiceVolume);
            w.WriteNumber("alarmVolume", AlarmVolume);
            w.WriteBoolean("muted", Muted);
            w.WriteBoolean("playIdle", PlayIdle);
            w.WriteNumber("chargeType", ChargeType);
            w.WriteBoolean("wallpaperPreview", WallpaperPreview);
            if (WallpaperPicture is { } picture)
            {
                w.WriteString("wallpaperPicture", picture);
            }

            if (WallpaperPictureName is { } pictureName)
            {
                w.WriteString("wallpaperPictureName", pictureName);
            }

            w.WriteBoolean("desktopWallpaper", DesktopWallpaper);
            w.WriteString("lastScene", LastScene);
            if (Window is { } window)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", window.X);
                w.WriteNumber("y", window.Y);
                w.WriteNumber("width", window.Width);
                w.WriteNumber("height", window.Height);
                w.WriteEndObject();
            }

            w.WriteString("language", Language);
            w.WriteBoolean("closeToTray", CloseToTray);
            w.WriteBoolean("closedToTrayNoticed", ClosedToTrayNoticed);
            w.WriteBoolean("panelHintShown", PanelHintShown);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static HostState Parse(ReadOnlySpan<byte> bytes)
    {
        using JsonDocument document = JsonDocument.Parse(bytes.ToArray());
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a JSON object");
        }

        if (!root.TryGetProperty("version", out JsonElement version) || !version.TryGetInt32(out int v) || v < 1)
        {
            throw new FormatException("no whole-number \"version\" of 1 or more");
        }

        var state = new HostState();
        foreach (JsonProperty p in root.EnumerateObject())
        {
            JsonElement value = p.Value;
            switch (p.Name)
            {
                case "musicVolume":
                    state.MusicVolume = Volume(value, p.Name);
                    break;
                case "voiceVolume":
                    state.VoiceVolume = Volume(value, p.Name);
                    break;
                case "alarmVolume":
                    state.AlarmVolume = Volume(value, p.Name);
                    break;
                case "muted":
                    state.Muted = value.GetBoolean();
                    break;
                case "playIdle":
                    state.PlayIdle = value.GetBoolean();
                    break;
                case "chargeType":
                    state.ChargeType = value.GetInt32() is >= 1 and <= 3 and int c ? c : throw new FormatException("\"chargeType\" is not 1, 2 or 3");
                    break;
                case "wallpaperPreview":
                    state.WallpaperPreview = value.GetBoolean();
                    break;
                case "wallpaperPicture":
                    state.WallpaperPicture = value.GetString() is { Length: > 0 } picture ? picture : null;
                    break;
                case "wallpaperPictureName":
                    state.WallpaperPictureName = value.GetString() is { Length: > 0 } pictureName ? pictureName : null;
                    break;
                case "desktopWallpaper":
                    state.DesktopWallpaper = value.GetBoolean();
                    break;
                case "lastScene":
                    state.LastScene = value.GetString() ?? string.Empty;
                    break;
                case "window":
                    state.Window = new WindowPlacement(
                        value.GetProperty("x").GetInt32(),
                        value.GetProperty("y").GetInt32(),
                        value.GetProperty("width").GetInt32(),
                        value.GetProperty("height").GetInt32());
                    break;
                case "language":
                    state.Language = value.GetString() ?? string.Empty;
                    break;
                case "closeToTray":
                    state.CloseToTray = value.GetBoolean();
                    break;
                case "closedToTrayNoticed":
                    state.ClosedToTrayNoticed = value.GetBoolean();
                    break;
                case "panelHintShown":
                    state.PanelHintShown = value.GetBoolean();
                    break;
            }
        }

        return state;
    }

    private static float Volume(JsonElement value, string name)
    {
        double volume = value.GetDouble();
        return volume is >= 0 and <= 1 ? (float)volume : throw new FormatException($"\"{name}\" {volume.ToString(CultureInfo.InvariantCulture)} is not from 0 to 1");
    }

    private static HostState Unreadable(string path, string why, bool readOnly)
    {
        if (readOnly)
        {
            Log.Error($"host: the host settings ({path}) cannot be read ({why}); using the defaults");
            return new HostState();
        }

        string aside = UnreadableFile.KeepAside(path, out string? failure) ?? path + " (could not be moved aside: " + failure + ")";

        Log.Error($"host: the host settings cannot be read ({why}); starting from the defaults, the file is kept as {aside}");
        return new HostState();
    }
}

/// <summary>A window's top-left corner on the desktop and its size, in pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
