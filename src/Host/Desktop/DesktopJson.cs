using System.Text.Json.Serialization;

namespace Wallmate.Host.Desktop;

/// <summary>The desktop host's files and requests, read and written without reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(DesktopSettings))]
[JsonSerializable(typeof(AlarmBook))]
internal sealed partial class DesktopJson : JsonSerializerContext
{
}
