using System.IO.Compression;
using System.Text;
using Wallmate.Engine.Json;

namespace Wallmate.Engine.Assets.Bundles;

/// <summary>
/// Writes a bundle file: a zip archive with "index.json" first and then one entry per asset, named by the
/// asset's path, in ordinal order. The same content always gives the same bytes: entry times are fixed,
/// the order is sorted, and each entry is either stored or deflated at one fixed level.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The zip entry that holds a bundle's index.</summary>
    public const string IndexEntry = "index.json";

    /// <summary>The index format this engine writes and reads.</summary>
    public const int FormatVersion = 1;

    // A fixed, valid DOS time (the format cannot say 1970); the local clock never reaches a bundle.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> folded = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="bundleName">The bundle's name, lower case by convention; it must be usable as a file name.</param>
    /// <param name="version">The bundle's version code.</param>
    public BundleWriter(string bundleName, int version = 1)
    {
        if (!AssetNames.IsSafeFileName(bundleName))
        {
            throw new ArgumentException($"bundle name '{AssetNames.Printable(bundleName)}' is not usable as a file name", nameof(bundleName));
        }

        BundleName = bundleName;
        Version = version;
    }

    public string BundleName { get; }

    public int Version { get; }

    public int Count => entries.Count;

    /// <summary>
    /// Adds an asset of a registered type under its full path ("assets/BundleRes/Config/Config_Background.csv");
    /// <paramref name="compress"/> deflates it (leave it false for files compressed already: PNG, MP3).
    /// </summary>
    /// <exception cref="ArgumentException">The path is not a safe relative path, is the index's, or is taken (in any case).</exception>
    public void Add(string assetPath, string typeName, byte[] bytes, bool compress = true)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        if (!AssetNames.IsSafeRelativePath(assetPath) || string.Equals(assetPath, IndexEntry, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"asset path '{AssetNames.Printable(assetPath)}' is not a safe relative path for a bundle entry", nameof(assetPath));
        }

        if (!folded.Add(assetPath))
        {
            throw new ArgumentException($"bundle '{BundleName}' already holds an asset at '{assetPath}' (names are compared without case)", nameof(assetPath));
        }

        entries.Add(assetPath, new Entry(typeName, bytes, compress));
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        var index = new BundleIndex
        {
            format = FormatVersion,
            name = BundleName,
            version = Version,
            assets = [.. entries.Select(static e => new BundleIndexAsset { name = e.Key, type = e.Value.Type, entry = e.Key })],
        };
        byte[] indexBytes = Encoding.UTF8.GetBytes(JsonMapper.ToJson(index));

        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(archive, IndexEntry, indexBytes, compress: true);
            foreach (KeyValuePair<string, Entry> entry in entries)
            {
                Write(archive, entry.Key, entry.Value.Bytes, entry.Value.Compress);
            }
        }

        return output.ToArray();
    }

    private static void Write(ZipArchive archive, string name, byte[] bytes, bool compress)
    {
        ZipArchiveEntry entry = archive.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }

    private sealed record Entry(string Type, byte[] Bytes, bool Compress);
}
