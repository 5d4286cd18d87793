using System.Text.Json.Serialization;

namespace Wallmate.Host.Desktop;

/// <summary>The desktop host's files and requests, read and written without reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(DesktopSettings))]
[JsonSerializable(typeof(AlarmBook))]
[JsonSerializable(typeof(ScheduleSettings))]
[JsonSerializable(typeof(InstanceRequest))]
internal sealed partial class DesktopJson : JsonSerializerContext
{
    private static DesktopJson? compact;

    /// <summary>The same types on one line, for the instance socket.</summary>
    public static DesktopJson Compact => compact ??= new DesktopJson(new System.Text.Json.JsonSerializerOptions(Default.Options) { WriteIndented = false });
}
