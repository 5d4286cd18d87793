using System.Text;
using Wallmate.Engine.Json;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Assets.Bundles;

/// <summary>
/// Every bundle of one build with the bundles each one needs loaded first. It is the asset
/// <see cref="AssetName"/> (type "manifest") in the manifest bundle, which is named after the platform
/// folder. Bundle names are compared without case and answered as the manifest writes them. Immutable.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The manifest's asset name inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] all;
    private readonly Dictionary<string, string[]> direct;

    /// <summary>
    /// A manifest of the given bundles. Each bundle's dependencies are kept in the order given, each once;
    /// a bundle listed as its own dependency is dropped.
    /// </summary>
    /// <exception cref="ArgumentException">A name is not usable as a file name, or a bundle is listed twice.</exception>
    public BundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> directDependencies)
        : base(AssetName)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach ((string bundle, IReadOnlyList<string> dependencies) in directDependencies)
        {
            if (!AssetNames.IsSafeFileName(bundle))
            {
                throw new ArgumentException($"bundle name '{AssetNames.Printable(bundle)}' is not usable as a file name", nameof(directDependencies));
            }

            if (direct.ContainsKey(bundle))
            {
                throw new ArgumentException($"bundle '{bundle}' is listed twice", nameof(directDependencies));
            }

            foreach (string dependency in dependencies)
            {
                if (!AssetNames.IsSafeFileName(dependency))
                {
                    throw new ArgumentException($"dependency '{AssetNames.Printable(dependency)}' of '{bundle}' is not usable as a file name", nameof(directDependencies));
                }
            }

            direct.Add(bundle, Distinct(bundle, dependencies));
        }

        all = [.. direct.Keys.Order(StringComparer.Ordinal)];
    }

    private BundleManifest(string name, Dictionary<string, string[]> direct)
        : base(name)
    {
        this.direct = direct;
        all = [.. direct.Keys.Order(StringComparer.Ordinal)];
    }

    /// <summary>Every bundle's name, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => (string[])all.Clone();

    /// <summary>The bundles <paramref name="bundleName"/> names itself, in the manifest's order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName is not null && direct.TryGetValue(bundleName, out string[]? deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly or through others, each once and never
    /// the bundle itself: a depth-first walk of the direct dependencies in their order, each bundle listed
    /// after all of its own dependencies, so loading in this order never meets a missing one. A cycle ends
    /// where it meets a bundle already on the way (that pair's order is then arbitrary). Empty for an
    /// unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (bundleName is null || !direct.ContainsKey(bundleName))
        {
            return [];
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        var order = new List<string>();
        var stack = new Stack<(string Bundle, int Next)>();
        stack.Push((bundleName, 0));

        // An explicit stack, because a manifest from outside may chain thousands of bundles.
        while (stack.Count > 0)
        {
            (string bundle, int next) = stack.Pop();
            string[] deps = direct.TryGetValue(bundle, out string[]? d) ? d : [];
            if (next < deps.Length)
            {
                stack.Push((bundle, next + 1));
                string dependency = deps[next];
                if (seen.Add(dependency))
                {
                    stack.Push((dependency, 0));
                }

                continue;
            }

            if (stack.Count > 0)
            {
                order.Add(bundle);
            }
        }

        return [.. order];
    }

    /// <summary>The manifest as the JSON a manifest asset stores, bundles in ordinal order.</summary>
    public byte[] ToBytes()
    {
        var document = new ManifestDocument
        {
            format = BundleWriter.FormatVersion,
            bundles = [.. all.Select(name => new ManifestBundle { name = name, dependencies = [.. direct[name]] })],
        };
        return Encoding.UTF8.GetBytes(JsonMapper.ToJson(document));
    }

    /// <summary>
    /// Reads a manifest asset. Bundles and dependencies whose names could not be file names are dropped,
    /// each with an error line, so that nothing is ever loaded under them; a bundle listed twice keeps
    /// its first entry.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a manifest of a format this engine reads.</exception>
    public static BundleManifest Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ManifestDocument document;
        try
        {
            document = JsonMapper.FromJson<ManifestDocument>(TextAsset.DecodeUtf8(bytes));
        }
        catch (JsonMapperException e)
        {
            throw new InvalidDataException("not a bundle manifest: " + e.Message, e);
        }

        if (document.format != BundleWriter.FormatVersion)
        {
            throw new InvalidDataException($"bundle manifest format {document.format} is not the one this engine reads ({BundleWriter.FormatVersion})");
        }

        var direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (ManifestBundle? bundle in document.bundles ?? [])
        {
            if (bundle is null || !AssetNames.IsSafeFileName(bundle.name))
            {
                Log.Error($"bundle manifest '{name}': bundle name '{AssetNames.Printable(bundle?.name)}' refused: a bundle name is a plain file name");
                continue;
            }

            if (direct.ContainsKey(bundle.name))
            {
                Log.Error($"bundle manifest '{name}': bundle '{bundle.name}' is listed twice; the first entry holds");
                continue;
            }

            var dependencies = new List<string>();
            foreach (string? dependency in bundle.dependencies ?? [])
            {
                if (!AssetNames.IsSafeFileName(dependency))
                {
                    Log.Error($"bundle manifest '{name}': dependency '{AssetNames.Printable(dependency)}' of '{bundle.name}' refused: a bundle name is a plain file name");
                    continue;
                }

                dependencies.Add(dependency);
            }

            direct.Add(bundle.name, Distinct(bundle.name, dependencies));
        }

        return new BundleManifest(name, direct);
    }

    public override string ToString() => $"BundleManifest ({all.Length} bundles)";

    private static string[] Distinct(string bundle, IEnumerable<string> dependencies) =>
        [.. dependencies.Where(d => !string.Equals(d, bundle, StringComparison.OrdinalIgnoreCase)).Distinct(StringComparer.OrdinalIgnoreCase)];
}
