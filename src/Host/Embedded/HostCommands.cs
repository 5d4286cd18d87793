using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wallmate.Host.Embedded;

/// <summary>The texts a host sends the scene side for a user's choice in its menus, one JSON object each, as the phone's host writes them.</summary>
public static class HostCommands
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string PlayMotion(int type, int motionId) => Write(1000, w =>
    {
        w.WriteNumber("type", type);
        w.WriteNumber("motionId", motionId);
    });

    public static string ModifyBackground(string sceneName, int bgId) => Write(1001, w =>
    {
        w.WriteString("sceneName", sceneName);
        w.WriteNumber("bgId", bgId);
    });

    /// <summary>Volumes from 0 to 100.</summary>
    public static string ModifyVolume(int music, int voice) => Write(1002, w =>
    {
        w.WriteNumber("volBgm", music);
        w.WriteNumber("volAudio", voice);
    });

    public static string ChangePower(int chargeType) => Write(1005, w => w.WriteNumber("chargeType", chargeType));

    public static string ScaleCamera(string step) => Write(1006, w => w.WriteString("scaleValue", step));

    /// <summary>A screenshot into <paramref name="folder"/>, which ends with "/".</summary>
    public static string Screenshot(string folder) => Write(1007, w => w.WriteString("path", folder));

    public static string Mute(bool mute) => Write(1008, w => w.WriteBoolean("isMute", mute));

    public static string ChangeScene(string sceneName, string config) => SceneMessages.ChangeScene(sceneName, config);

    public static string ImageBlur(bool open) => Write(1012, w => w.WriteBoolean("isOpen", open));

    /// <summary>The wallpaper's background: the picture file's bytes in Base64.</summary>
    public static string WallpaperBackground(byte[] picture) => Write(1015, w => w.WriteString("image", Convert.ToBase64String(picture)));

    public static string SetWallpaperSucces() => Write(1016, _ => { });

    public static string WallpaperIsPreview(bool preview) => Write(1017, w => w.WriteBoolean("isPreview", preview));

    /// <summary>The host's copy of the settings text, handed to the scene side outside a scene change.</summary>
    public static string ReviceAppConfig(string config) => Write(1019, w => w.WriteString("config", config));

    public static string IsPlayIdle(bool play) => Write(1018, w => w.WriteBoolean("isPlayIdle", play));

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
