using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wallmate.Host.Embedded;

/// <summary>
/// Every text the built-in host writes to the scene side, one JSON object each, as the phone's host writes them:
/// the user's choices in its menus and the host's own (the first scene, the bundles' folder). The ids come from
/// <see cref="MessageIds"/>.
/// </summary>
public static class HostCommands
{
    // Non-ASCII stays readable in the log; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string PlayMotion(int type, int motionId) => Write(MessageIds.PlayMotion, w =>
    {
        w.WriteNumber("type", type);
        w.WriteNumber("motionId", motionId);
    });

    public static string ModifyBackground(string sceneName, int bgId) => Write(MessageIds.ModifyBackground, w =>
    {
        w.WriteString("sceneName", sceneName);
        w.WriteNumber("bgId", bgId);
    });

    /// <summary>Volumes from 0 to 100.</summary>
    public static string ModifyVolume(int music, int voice) => Write(MessageIds.ModifyVolume, w =>
    {
        w.WriteNumber("volBgm", music);
        w.WriteNumber("volAudio", voice);
    });

    public static string ChangePower(int chargeType) => Write(MessageIds.ChangePower, w => w.WriteNumber("chargeType", chargeType));

    public static string ScaleCamera(string step) => Write(MessageIds.ScaleCamera, w => w.WriteString("scaleValue", step));

    /// <summary>A screenshot into <paramref name="folder"/>, which ends with "/".</summary>
    public static string Screenshot(string folder) => Write(MessageIds.Screenshot, w => w.WriteString("path", folder));

    public static string Mute(bool mute) => Write(MessageIds.Mute, w => w.WriteBoolean("isMute", mute));

    /// <summary>Show a scene, with the settings text the host stored.</summary>
    public static string ChangeScene(string sceneName, string config) => Write(MessageIds.ChangeScene, w =>
    {
        w.WriteString("sceneName", sceneName);
        w.WriteString("config", config);
    });

    /// <summary>The folder the scene side loads its bundles from.</summary>
    public static string UpdateAsset(string bundlePath) => Write(MessageIds.UpdateAsset, w => w.WriteString("bundlePath", bundlePath));

    public static string ImageBlur(bool open) => Write(MessageIds.ImageBlur, w => w.WriteBoolean("isOpen", open));

    /// <summary>The wallpaper's background: the picture file's bytes in Base64.</summary>
    public static string WallpaperBackground(byte[] picture) => Write(MessageIds.WallpaperBackground, w => w.WriteString("image", Convert.ToBase64String(picture)));

    public static string SetWallpaperSucces() => Write(MessageIds.SetWallpaperSucces, _ => { });

    public static string WallpaperIsPreview(bool preview) => Write(MessageIds.WallpaperIsPreview, w => w.WriteBoolean("isPreview", preview));

    /// <summary>The host's copy of the settings text, handed to the scene side outside a scene change.</summary>
    public static string ReviceAppConfig(string config) => Write(MessageIds.ReviceAppConfig, w => w.WriteString("config", config));

    public static string IsPlayIdle(bool play) => Write(MessageIds.IsPlayIdle, w => w.WriteBoolean("isPlayIdle", play));

    private static string Write(int msgId, Action<Utf8JsonWriter> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("msgID", msgId);
            fields(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
