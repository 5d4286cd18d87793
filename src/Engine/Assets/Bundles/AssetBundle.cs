using System.IO.Compression;
using Wallmate.Engine.Json;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Assets.Bundles;

/// <summary>
/// An opened bundle file: a zip archive whose "index.json" names its assets (full path, type, entry).
/// The bundle keeps the file's bytes in memory, so the file itself may be replaced or deleted while the
/// bundle is open, and opening the same file twice gives two independent bundles. Each asset is decoded
/// on first load and the same object is handed out from then on, until the bundle is unloaded.
/// <para>A file that is not a bundle (no index, a broken or truncated archive, an index entry that is
/// missing or whose path could leave the archive) opens as null with one error line, as does an asset
/// whose bytes fail their checksum or their decoder when it is loaded.</para>
/// <para>Main thread in practice; every member is safe from any thread.</para>
/// </summary>
public sealed class AssetBundle
{
    // The largest entry a bundle may hold; a forged size must not make the loader allocate gigabytes.
    private const long MaxEntryBytes = 1L << 30;

    private readonly Lock gate = new();
    private readonly string source;
    private readonly IndexedAsset[] assets;
    private readonly Dictionary<IndexedAsset, object> loaded = [];
    private ZipArchive? archive;

    private AssetBundle(string source, ZipArchive archive, BundleIndex index, IndexedAsset[] assets, AssetTypeRegistry types)
    {
        this.source = source;
        this.archive = archive;
        this.assets = assets;
        Types = types;
        Name = index.name;
        Version = index.version;
    }

    /// <summary>The name the bundle was built with (its index's), lower case by convention.</summary>
    public string Name { get; }

    /// <summary>The bundle's version code, from its index.</summary>
    public int Version { get; }

    /// <summary>True once <see cref="Unload"/> has run; nothing more can be loaded from it.</summary>
    public bool IsUnloaded
    {
        get
        {
            lock (gate)
            {
                return archive is null;
            }
        }
    }

    public AssetTypeRegistry Types { get; }

    /// <summary>Opens a bundle file. Null, with an error line, when it is missing or not a valid bundle.</summary>
    public static AssetBundle? LoadFromFile(string path, AssetTypeRegistry? types = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        Storage.StoredFileContent stored;
        try
        {
            stored = Storage.StoredFile.Read(path, Storage.StoredFileBounds.Bundle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            stored = new Storage.StoredFileContent(Storage.StoredFileOutcome.Failed, [], e.Message);
        }

        if (!stored.IsRead)
        {
            string why = stored.IsMissing ? $"Could not find file '{path}'." : stored.Problem;
            Log.Error($"asset bundle '{AssetNames.Printable(path)}' cannot be read: {why}");
            return null;
        }

        return Open(stored.Bytes, path, types ?? AssetTypeRegistry.Current);
    }

    /// <summary>
    /// Opens a bundle from its bytes (copied). Null, with an error line, when they are not a valid bundle;
    /// <paramref name="source"/> is what log lines call it (a URL, a file name).
    /// </summary>
    public static AssetBundle? LoadFromBytes(ReadOnlySpan<byte> bytes, string? source = null, AssetTypeRegistry? types = null) =>
        Open(bytes.ToArray(), source ?? "(bytes)", types ?? AssetTypeRegistry.Current);

    /// <summary>Opens a bundle over an array the caller hands over and no longer touches.</summary>
    internal static AssetBundle? Open(byte[] bytes, string source, AssetTypeRegistry types)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"asset bundle '{AssetNames.Printable(source)}' cannot be opened: not a readable zip archive ({e.Message})");
            return null;
        }

        string? problem;
        BundleIndex? index;
        IndexedAsset[]? assets;
        try
        {
            problem = ReadIndex(archive, out index, out assets);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a damaged central directory makes the archive reader throw, the caller gets null.
            (problem, index, assets) = ("its archive is damaged: " + e.Message, null, null);
        }

        if (problem is not null)
        {
            archive.Dispose();
            Log.Error($"asset bundle '{AssetNames.Printable(source)}' cannot be opened: {problem}");
            return null;
        }

        return new AssetBundle(source, archive, index!, assets!, types);
    }

    /// <summary>Every asset's full path as the index stores it ("assets/BundleRes/Config/Config_Background.csv"), in index order.</summary>
    public string[] GetAllAssetNames() => [.. assets.Select(static a => a.Path)];

    /// <summary>
    /// Whether an asset answers to <paramref name="name"/>: its full path, its file name, or its file name
    /// without its type's extension, in any case.
    /// </summary>
    public bool Contains(string name) => name is not null && assets.Any(a => a.Answers(name, Types));

    /// <summary>
    /// The first asset (in index order) that answers to <paramref name="name"/> (see <see cref="Contains"/>)
    /// and loads as a <typeparamref name="T"/>; null when there is none, without a log line.
    /// </summary>
    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Any asset that answers to <paramref name="name"/>, whatever its type.</summary>
    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    /// <inheritdoc cref="LoadAsset{T}(string)"/>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        foreach (IndexedAsset asset in assets)
        {
            if (!asset.Answers(name, Types))
            {
                continue;
            }

            AssetType? assetType = Types.Find(asset.TypeName);
            if (assetType is null)
            {
                if (type == typeof(object))
                {
                    Log.Error($"asset bundle '{Name}': asset '{asset.Path}' has the type '{AssetNames.Printable(asset.TypeName)}', which is not registered");
                }

                continue;
            }

            if (type.IsAssignableFrom(assetType.AssetClass))
            {
                return Load(asset, assetType);
            }
        }

        return null;
    }

    /// <summary>
    /// Starts loading an asset; see <see cref="AssetRequest"/> for when it loads and completes. Never null:
    /// a request for an asset that is not there completes with a null asset.
    /// </summary>
    public AssetRequest LoadAssetAsync<T>(string name)
        where T : class => LoadAssetAsync(name, typeof(T));

    /// <inheritdoc cref="LoadAssetAsync{T}(string)"/>
    public AssetRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetRequest(() => LoadAsset(name, type));
    }

    /// <summary>
    /// Releases the archive and its bytes. With <paramref name="unloadAllLoadedObjects"/>, every asset
    /// loaded from it is also marked unloaded (<see cref="Asset.IsUnloaded"/>) and disposed if it is
    /// disposable; without, they stay as they are. Later loads give null with an error line.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        object[] objects;
        lock (gate)
        {
            if (archive is null)
            {
                return;
            }

            archive.Dispose();
            archive = null;
            objects = [.. loaded.Values];
            loaded.Clear();
        }

        if (!unloadAllLoadedObjects)
        {
            return;
        }

        foreach (object obj in objects)
        {
            (obj as Asset)?.MarkUnloaded();
            (obj as IDisposable)?.Dispose();
        }
    }

    public override string ToString() => $"AssetBundle '{Name}' ({assets.Length} assets{(IsUnloaded ? ", unloaded" : string.Empty)})";

    private object? Load(IndexedAsset asset, AssetType type)
    {
        lock (gate)
        {
            if (archive is null)
            {
                Log.Error($"asset bundle '{Name}' is unloaded; '{asset.Path}' cannot be loaded from it");
                return null;
            }

            if (loaded.TryGetValue(asset, out object? cached))
            {
                return cached;
            }

            object result;
            try
            {
                byte[] bytes = ReadEntry(archive.GetEntry(asset.Entry)!);
                result = type.Decode(bytes, asset.BaseName(Types));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"asset bundle '{Name}': asset '{asset.Path}' ({type.Name}) cannot be loaded: {e.Message}");
                return null;
            }

            if (result is Asset loadedAsset)
            {
                loadedAsset.SourceBundle = this;
            }

            loaded.Add(asset, result);
            return result;
        }
    }

    private static string? ReadIndex(ZipArchive archive, out BundleIndex? index, out IndexedAsset[]? assets)
    {
        index = null;
        assets = null;
        ZipArchiveEntry? indexEntry = archive.GetEntry(BundleWriter.IndexEntry);
        if (indexEntry is null)
        {
            return $"it has no {BundleWriter.IndexEntry}";
        }

        try
        {
            index = JsonMapper.FromJson<BundleIndex>(TextAsset.DecodeUtf8(ReadEntry(indexEntry)));
        }
        catch (Exception e) when (e is InvalidDataException or JsonMapperException or IOException or NotSupportedException)
        {
            return $"its {BundleWriter.IndexEntry} cannot be read: {e.Message}";
        }

        if (index.format != BundleWriter.FormatVersion)
        {
            return $"its index format {index.format} is not the one this engine reads ({BundleWriter.FormatVersion})";
        }

        if (!AssetNames.IsSafeFileName(index.name))
        {
            return $"its name '{AssetNames.Printable(index.name)}' is not usable as a file name";
        }

        var list = new List<IndexedAsset>();
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (BundleIndexAsset? asset in index.assets ?? [])
        {
            if (asset is null || string.IsNullOrWhiteSpace(asset.type))
            {
                return "an index entry has no type";
            }

            if (!AssetNames.IsSafeRelativePath(asset.name) || !AssetNames.IsSafeRelativePath(asset.entry))
            {
                return $"the asset '{AssetNames.Printable(asset.name)}' (entry '{AssetNames.Printable(asset.entry)}') has a path that could leave the bundle";
            }

            if (!paths.Add(asset.name))
            {
                return $"the asset '{asset.name}' is listed twice";
            }

            if (archive.GetEntry(asset.entry) is null)
            {
                return $"the entry '{asset.entry}' of the asset '{asset.name}' is missing";
            }

            list.Add(new IndexedAsset(asset.name, asset.type, asset.entry));
        }

        assets = [.. list];
        return null;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes || entry.Length < 0)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' claims {entry.Length} bytes, more than a bundle entry may hold");
        }

        var bytes = new byte[entry.Length];
        using (Stream stream = entry.Open())
        {
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException($"the entry '{entry.FullName}' holds more bytes than its header says");
            }
        }

        if (Crc32.Compute(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' fails its checksum; the file is damaged");
        }

        return bytes;
    }

    /// <summary>One asset of the index and the names it answers to.</summary>
    private sealed class IndexedAsset
    {
        private readonly string fileName;
        private readonly string withoutLastExtension;

        public IndexedAsset(string path, string typeName, string entry)
        {
            Path = path;
            TypeName = typeName;
            Entry = entry;
            fileName = path[(path.LastIndexOf('/') + 1)..];
            int dot = fileName.LastIndexOf('.');
            withoutLastExtension = dot > 0 ? fileName[..dot] : fileName;
        }

        public string Path { get; }

        public string TypeName { get; }

        public string Entry { get; }

        /// <summary>
        /// The file name without its longest registered extension: the decoded asset's name. Asked at load
        /// time, since a type (and its extension) may be registered after the bundle was opened.
        /// </summary>
        public string BaseName(AssetTypeRegistry types)
        {
            types.FindByFileName(fileName, out string baseName);
            return baseName;
        }

        public bool Answers(string name, AssetTypeRegistry types) =>
            string.Equals(name, Path, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name, fileName, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name, withoutLastExtension, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name, BaseName(types), StringComparison.OrdinalIgnoreCase);
    }
}
