/*
 * Turns a tree of source files into bundle files and a manifest of which bundle needs which. Run
 * first collects and decodes the sources, then resolves their dependencies, and only then creates
 * the output folder and writes, so a source error found in those steps leaves the output
 * untouched. Misplaced or unknown files raise a warning and are skipped, while broken or clashing
 * ones stop the build with a BuildException. The manifest bundle is written last and is named
 * after the platform.
 */
using System.Diagnostics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Storage;

namespace Wallmate.Tools.BundleBuilder;

/// <summary>
/// Builds one bundle per asset file under BundleRes/&lt;Kind&gt;/&lt;Name&gt;.&lt;ext&gt; of the assets
/// folder, and the manifest bundle, into the output folder (README.md beside this file has the rules).
/// </summary>
public sealed class BundleBuild
{
    /// <summary>The version code every bundle carries until version codes come from a resource table.</summary>
    public const int BundleVersion = 1;

    /// <summary>
    /// Serves both as the folder searched for sources and as the first part of each bundle name, so
    /// changing it renames the bundles too.
    /// </summary>
    public const string SourceRoot = "BundleRes";

    // Pictures and compressed sounds gain nothing from deflate; storing them keeps loads cheap.
    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".mp3", ".ogg" };

    private readonly AssetTypeRegistry types;

    public BundleBuild(AssetTypeRegistry? types = null)
    {
        this.types = types ?? AssetTypeRegistry.Default;
    }

    /// <summary>Lines about files that were left out (unknown extension, wrong place), one each.</summary>
    public event Action<string>? Warning;

    /// <summary>One line per bundle written: "[3/12] bundleres.config.config_background".</summary>
    public event Action<string>? Progress;

    /// <summary>Builds everything; throws <see cref="BuildException"/> with a one-line reason when the sources are not right.</summary>
    public BuildSummary Run(string assetsFolder, string outputFolder, string platform)
    {
        ArgumentNullException.ThrowIfNull(assetsFolder);
        ArgumentNullException.ThrowIfNull(outputFolder);
        // The platform becomes the manifest bundle's file name, so it is checked before any work
        // starts.
        if (!AssetNames.IsSafeFileName(platform))
        {
            throw new BuildException($"platform '{AssetNames.Printable(platform)}' cannot name a bundle file");
        }

        var clock = Stopwatch.StartNew();
        string assets = Path.GetFullPath(assetsFolder);
        if (!Directory.Exists(assets))
        {
            throw new BuildException($"the assets folder {assets} does not exist");
        }

        string root = Path.Combine(assets, SourceRoot);
        if (!Directory.Exists(root))
        {
            throw new BuildException($"the assets folder {assets} has no {SourceRoot} folder");
        }

        List<SourceAsset> sources = Collect(assets, root);
        Dictionary<string, IReadOnlyList<string>> dependencies = Dependencies(sources);

        Directory.CreateDirectory(outputFolder);
        // The extra one is the manifest bundle: 11 sources show progress from [1/12] to [12/12].
        int total = sources.Count + 1;
        long bytes = 0;
        var written = new List<string>(total);
        for (int i = 0; i < sources.Count; i++)
        {
            SourceAsset source = sources[i];
            var writer = new BundleWriter(source.BundleName, BundleVersion);
            // The extension test ignores case, so .PNG is stored uncompressed just like .png.
            writer.Add(source.AssetPath, source.Type.Name, source.Bytes, compress: !StoredExtensions.Contains(Path.GetExtension(source.File)));
            // Adds the size of the packed bundle, not of the source file.
            bytes += Write(outputFolder, source.BundleName, writer.ToBytes());
            written.Add(source.BundleName);
            Progress?.Invoke($"[{i + 1}/{total}] {source.BundleName}");
        }

        var manifestBundle = new BundleWriter(platform, BundleVersion);
        // The manifest holds the dependencies of the asset bundles only; the manifest bundle
        // itself has no entry in it.
        manifestBundle.Add(BundleManifest.AssetName, AssetTypeRegistry.ManifestType, new BundleManifest(dependencies).ToBytes());
        bytes += Write(outputFolder, platform, manifestBundle.ToBytes());
        Progress?.Invoke($"[{total}/{total}] {platform}");
        written.Add(platform);

        return new BuildSummary(sources.Count, platform, bytes, clock.Elapsed, Path.GetFullPath(outputFolder)) { BundleFiles = written };
    }

    /// <summary>The bundle name of a source file's kind and name: "BundleRes.Config.Config_Background" in lower case.</summary>
    public static string BundleNameOf(string kind, string name) => $"{SourceRoot}.{kind}.{name}".ToLowerInvariant();

    /// <summary>
    /// Finds the source files, checks each one and returns them sorted by bundle name. The order is
    /// ordinal, so it does not depend on the file system or the culture, and it fixes the build
    /// order, the progress lines and the summary's file list.
    /// </summary>
    private List<SourceAsset> Collect(string assets, string root)
    {
        var found = new SortedDictionary<string, SourceAsset>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            string[] parts = relative.Split('/');
            // Hidden files such as .DS_Store are passed over without a warning, at whatever depth
            // they sit.
            if (parts[^1].StartsWith('.'))
            {
                continue;
            }

            // Exactly one kind folder and one file name are accepted: Config/A.csv passes, while
            // A.csv and Config/Old/A.csv are skipped with a warning.
            if (parts.Length != 2)
            {
                Warning?.Invoke($"skipped {SourceRoot}/{relative}: asset files sit at {SourceRoot}/<Kind>/<Name>.<ext>");
                continue;
            }

            AssetType? type = types.FindByFileName(parts[1], out string name);
            if (type is null)
            {
                Warning?.Invoke($"skipped {SourceRoot}/{relative}: no asset type has its extension");
                continue;
            }

            string bundle = BundleNameOf(parts[0], name);
            // Unlike a misplaced file, a name that cannot be used stops the build.
            if (!AssetNames.IsSafeFileName(bundle))
            {
                throw new BuildException($"{SourceRoot}/{relative} would make the bundle name '{AssetNames.Printable(bundle)}', which cannot be a file name");
            }

            // Names are lower-cased, so Config/Items.csv and config/items.csv clash where the file
            // system keeps both. Without this check the Add below would throw an ArgumentException
            // that names neither file.
            if (found.TryGetValue(bundle, out SourceAsset? other))
            {
                // The other file's path starts with "assets/"; cutting through the first slash
                // makes both paths in the message start at the source root.
                throw new BuildException($"{SourceRoot}/{relative} and {other.AssetPath[(other.AssetPath.IndexOf('/') + 1)..]} both make the bundle {bundle}");
            }

            byte[] bytes = File.ReadAllBytes(file);
            object decoded;
            try
            {
                // Decoding here proves that the file is valid before anything is written, and the
                // result is kept because Dependencies reads templates from it. The bundle itself
                // gets the raw bytes.
                decoded = type.Decode(bytes, name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new BuildException($"{SourceRoot}/{relative} is not a valid {type.DisplayName}: {e.Message}");
            }

            // The prefix is fixed text, not the real folder name: with sources in /work/src the
            // path is still assets/BundleRes/Config/A.csv.
            string assetPath = "assets/" + Path.GetRelativePath(assets, file).Replace('\\', '/');
            found.Add(bundle, new SourceAsset(file, assetPath, bundle, type, bytes, decoded));
        }

        return [.. found.Values];
    }

    /// <summary>
    /// Maps each bundle to the bundles it names directly. Only object templates name others; the
    /// rest get an empty list, so each source has an entry. Indirect needs are not followed here.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<string>> Dependencies(List<SourceAsset> sources)
    {
        var names = new HashSet<string>(sources.Select(static s => s.BundleName), StringComparer.Ordinal);
        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (SourceAsset source in sources)
        {
            var needed = new SortedSet<string>(StringComparer.Ordinal);
            if (source.Decoded is ObjectTemplate template)
            {
                foreach (string named in template.ReferencedBundles)
                {
                    // Bundle names are lower case, so a reference is lowered before the ordinal
                    // lookup and may be written in any case.
                    string dependency = named.ToLowerInvariant();
                    if (!names.Contains(dependency))
                    {
                        throw new BuildException($"{source.AssetPath} names the bundle {named}, which no asset file makes");
                    }

                    // A template may name its own bundle, but a bundle is not listed as its own
                    // dependency.
                    if (dependency != source.BundleName)
                    {
                        needed.Add(dependency);
                    }
                }
            }

            // The set has removed repeated references and sorted the rest, so the same sources
            // give the same lists.
            result.Add(source.BundleName, [.. needed]);
        }

        return result;
    }

    private static long Write(string folder, string fileName, byte[] bytes)
    {
        AtomicFile.WriteAllBytes(Path.Combine(folder, fileName), bytes);
        return bytes.Length;
    }

    /// <summary>
    /// Carries one checked source from Collect to the later steps: File is the path on disk,
    /// AssetPath the name stored inside the bundle.
    /// </summary>
    private sealed record SourceAsset(string File, string AssetPath, string BundleName, AssetType Type, byte[] Bytes, object Decoded);
}

/// <summary>What a build made.</summary>
public sealed record BuildSummary(int Bundles, string ManifestBundle, long Bytes, TimeSpan Elapsed, string OutputFolder)
{
    /// <summary>The file names written, in build order, the manifest bundle last.</summary>
    public IReadOnlyList<string> BundleFiles { get; init; } = [];
}

/// <summary>Sources that cannot be built, with a one-line reason.</summary>
public sealed class BuildException(string message) : Exception(message);
