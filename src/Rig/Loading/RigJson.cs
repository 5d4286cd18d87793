using System.Text.Json;
using Wallmate.Engine.Json;

namespace Wallmate.Rig.Loading;

/// <summary>How the rig's files are read as JSON: refusals raise <see cref="RigFormatException"/> as "FILE: PATH: PROBLEM".</summary>
internal static class RigJson
{
    /// <summary>Far beyond any model's units; keeps sums of keyform deltas through nested deformers finite.</summary>
    public const float MaxMagnitude = 1e9f;

    /// <summary>
    /// Parses a rig file and checks its header (an object of format 1): the document, to dispose, and its
    /// <paramref name="root"/>.
    /// </summary>
    public static JsonDocument Open(byte[] bytes, string fileName, out JsonCursor root)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonSource source = Source(fileName);
        JsonDocument document = JsonCursor.Parse(bytes, source);
        try
        {
            root = JsonCursor.Root(document, source, format: 1);
            return document;
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    public static JsonSource Source(string fileName) => new(fileName, (path, problem, inner) =>
    {
        string message = path.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {path}: {problem}";
        return inner is null ? new RigFormatException(message) : new RigFormatException(message, inner);
    }, MaxMagnitude);
}
