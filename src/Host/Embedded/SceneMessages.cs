using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wallmate.Host.Embedded;

/// <summary>The texts the embedded host itself writes to the scene side.</summary>
internal static class SceneMessages
{
    // Non-ASCII stays readable in the log; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"msgID":1013,"bundlePath":"..."}: the folder the scene side loads its bundles from.</summary>
    public static string UpdateAsset(string bundlePath)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + bundlePath.Length);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("msgID", HostMessageIds.UpdateAsset);
            writer.WriteString("bundlePath", bundlePath);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>{"msgID":1010,"sceneName":"...","config":"..."}: show a scene, with the settings text the host stored.</summary>
    public static string ChangeScene(string sceneName, string config)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + config.Length);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("msgID", HostMessageIds.ChangeScene);
            writer.WriteString("sceneName", sceneName);
            writer.WriteString("config", config);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
