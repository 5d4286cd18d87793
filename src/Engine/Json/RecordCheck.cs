using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;

namespace Wallmate.Engine.Json;

/// <summary>
/// Checks that this build maps each record type given, and the engine's own files (templates, bundle indexes,
/// manifests), to JSON. A record is found by reflection from its type alone, so an ahead-of-time build may
/// lack what one field needs (an enum's codec is code of its own, made only where code is compiled at run
/// time); the check finds that when the build is checked, not when a host's message or a file arrives.
/// </summary>
public static class RecordCheck
{
    /// <summary>One line per record type this build cannot map, with the mapper's reason.</summary>
    public static IReadOnlyList<string> Run(IEnumerable<Type> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        List<string> problems = [];
        foreach (Type type in records.Concat([typeof(TemplateDocument), typeof(BundleIndex), typeof(ManifestDocument)]).Distinct())
        {
            try
            {
                CodecRegistry.GetObject(type);
            }
            catch (JsonMapperException e)
            {
                problems.Add($"{type.FullName}: {e.Message}");
            }
        }

        return problems;
    }
}
