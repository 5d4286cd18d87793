using Wallmate.Engine.Audio;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Assets;

/// <summary>
/// The resources shipped with the application: files under <see cref="AppInfo.ResourcesPath"/>, asked for
/// by their path without extension ("BundleRes/Audio/a01"). The asked-for type picks the extensions tried,
/// through the asset types (README.md in this folder lists them). A loaded asset is kept, so asking again
/// gives the same object. Missing resources give null; so do files that cannot be decoded and paths that
/// would leave the folder, both with an error line, since resource names can come from tables and servers.
/// Thread-safe: a resource asked for while another thread is reading it is waited for, not read again, so
/// a worker can read ahead what the main thread will ask for without the two doing the work twice.
/// </summary>
public sealed class BuiltInResources
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<object?>> reading = new(StringComparer.Ordinal);
    private readonly string folder;

    public BuiltInResources(string folder)
        : this(folder, AssetTypeRegistry.Current)
    {
    }

    public BuiltInResources(string folder, AssetTypeRegistry types)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(types);
        this.folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        Types = types;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder => folder;

    /// <summary>The asset types that decide which files a path may name.</summary>
    public AssetTypeRegistry Types { get; }

    /// <summary>The clip at <paramref name="path"/> + .wav, .mp3 or .ogg (tried in that order), or null.</summary>
    public AudioClip? LoadAudioClip(string path) => Load<AudioClip>(path);

    /// <summary>
    /// The resource at <paramref name="path"/> (no extension) that loads as a <typeparamref name="T"/>, or
    /// null. Every type that makes a T is tried in registration order, each with its extensions in order;
    /// the first file that exists is the one loaded. <c>Load&lt;object&gt;</c> takes a file of any type.
    /// </summary>
    public T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    /// <inheritdoc cref="Load{T}(string)"/>
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        IReadOnlyList<AssetType> candidates = Types.TypesFor(type);
        string kind = candidates.Count == 1 ? candidates[0].DisplayName : "resource";
        if (!IsSafe(path))
        {
            Log.Error($"built-in {kind} '{AssetNames.Printable(path)}' refused: a resource path is relative, without '..', and stays in the resources folder");
            return null;
        }

        (string File, AssetType Type)? found = Locate(path, candidates);
        if (found is not { } hit)
        {
            return null;
        }

        string key = hit.Type.Name + "\n" + hit.File;
        Lazy<object?>? read;
        lock (gate)
        {
            if (loaded.TryGetValue(key, out object? cached))
            {
                return cached;
            }

            if (!reading.TryGetValue(key, out read))
            {
                read = new Lazy<object?>(() => Read(path, hit.File, hit.Type), LazyThreadSafetyMode.ExecutionAndPublication);
                reading.Add(key, read);
            }
        }

        object? asset = read.Value;
        lock (gate)
        {
            // Kept by the first of its waiters, unless it was forgotten while it was read. A file that cannot be
            // read is not kept: the next ask tries again, as it may have been mended.
            if (reading.TryGetValue(key, out Lazy<object?>? current) && current == read)
            {
                _ = reading.Remove(key);
                if (asset is not null)
                {
                    _ = loaded.TryAdd(key, asset);
                }
            }
        }

        return asset;
    }

    private static object? Read(string path, string file, AssetType type)
    {
        try
        {
            string name = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
            return type.Decode(File.ReadAllBytes(file), name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"built-in {type.DisplayName} '{path}' cannot be loaded from {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the resource at <paramref name="path"/> is held as a <typeparamref name="T"/> (loaded and kept).</summary>
    public bool IsLoaded<T>(string path)
        where T : class => Key(path, typeof(T)) is { } key && Held(key);

    /// <summary>
    /// Lets go of the resource at <paramref name="path"/> held as a <typeparamref name="T"/>, so that memory read
    /// ahead for nothing can be reclaimed; whoever holds the object keeps it, a read in progress is not kept
    /// when it ends, and the next ask reads the file again. False when it was neither held nor being read.
    /// </summary>
    public bool Forget<T>(string path)
        where T : class
    {
        if (Key(path, typeof(T)) is not { } key)
        {
            return false;
        }

        lock (gate)
        {
            return reading.Remove(key) | loaded.Remove(key);
        }
    }

    /// <summary>
    /// Starts loading the resource at <paramref name="path"/> as a <typeparamref name="T"/>; see
    /// <see cref="AssetRequest"/> for when it loads and completes. Never null.
    /// </summary>
    public AssetRequest LoadAsync<T>(string path)
        where T : class => LoadAsync(path, typeof(T));

    /// <inheritdoc cref="LoadAsync{T}(string)"/>
    public AssetRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new AssetRequest(() => Load(path, type));
    }

    private string? Key(string path, Type type) =>
        IsSafe(path) && Locate(path, Types.TypesFor(type)) is { } hit ? hit.Type.Name + "\n" + hit.File : null;

    private bool Held(string key)
    {
        lock (gate)
        {
            return loaded.ContainsKey(key);
        }
    }

    private (string File, AssetType Type)? Locate(string path, IReadOnlyList<AssetType> candidates)
    {
        foreach (AssetType type in candidates)
        {
            foreach (string extension in type.Extensions)
            {
                string file = Path.GetFullPath(Path.Combine(folder, path + extension));

                // The segment check already keeps the path inside; this holds even if that check is loosened.
                if (file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
                {
                    return (file, type);
                }
            }
        }

        return null;
    }

    private static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path[0] is '/' or '\\' || path.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment is ".." or "." || segment.Length == 0)
            {
                return false;
            }
        }

        return true;
    }
}
