using System.Text;
using Wallmate.Engine.Audio;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Assets;

/// <summary>
/// The resources shipped with the application: files under <see cref="AppInfo.ResourcesPath"/>, asked for
/// by their path without extension ("BundleRes/Audio/a01"). A kind of asset is a list of extensions and a
/// decoder; a loaded asset is kept, so asking again gives the same object. Missing resources give null;
/// so do files that cannot be decoded and paths that would leave the folder, both with an error line,
/// since resource names can come from tables and servers.
/// </summary>
public sealed class BuiltInResources
{
    private static readonly string[] AudioExtensions = [".wav", ".mp3", ".ogg"];

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly string folder;

    public BuiltInResources(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder => folder;

    /// <summary>The clip at <paramref name="path"/> + .wav, .mp3 or .ogg (tried in that order), or null.</summary>
    public AudioClip? LoadAudioClip(string path) => Load(path, "audio clip", AudioExtensions, static file => AudioClip.FromFile(file));

    private T? Load<T>(string path, string kind, string[] extensions, Func<string, T> decode)
        where T : class
    {
        if (!IsSafe(path))
        {
            Log.Error($"built-in {kind} '{Printable(path)}' refused: a resource path is relative, without '..', and stays in the resources folder");
            return null;
        }

        string key = kind + ":" + path.Replace('\\', '/');
        lock (gate)
        {
            if (loaded.TryGetValue(key, out object? cached))
            {
                return (T)cached;
            }
        }

        string? file = Locate(path, extensions);
        if (file is null)
        {
            return null;
        }

        T asset;
        try
        {
            asset = decode(file);
        }
        catch (Exception e) when (e is AudioFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"built-in {kind} '{path}' cannot be loaded from {file}: {e.Message}");
            return null;
        }

        lock (gate)
        {
            // Another thread may have loaded it meanwhile; everyone keeps the first.
            if (loaded.TryGetValue(key, out object? first))
            {
                return (T)first;
            }

            loaded.Add(key, asset);
        }

        return asset;
    }

    private string? Locate(string path, string[] extensions)
    {
        foreach (string extension in extensions)
        {
            string file = Path.GetFullPath(Path.Combine(folder, path + extension));

            // The segment check already keeps the path inside; this holds even if that check is loosened.
            if (file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
            {
                return file;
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

    private static string Printable(string? text)
    {
        if (text is null)
        {
            return "(null)";
        }

        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }

        return sb.ToString();
    }
}
