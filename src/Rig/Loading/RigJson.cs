using Wallmate.Engine.Json;

namespace Wallmate.Rig.Loading;

/// <summary>How the rig's files are read as JSON: refusals raise <see cref="RigFormatException"/> as "FILE: PATH: PROBLEM".</summary>
internal static class RigJson
{
    /// <summary>Far beyond any model's units; keeps sums of keyform deltas through nested deformers finite.</summary>
    public const float MaxMagnitude = 1e9f;

    public static JsonSource Source(string fileName) => new(fileName, (path, problem, inner) =>
    {
        string message = path.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {path}: {problem}";
        return inner is null ? new RigFormatException(message) : new RigFormatException(message, inner);
    }, MaxMagnitude);
}
