using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Wallmate.Engine.Storage;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// One of the desktop host's JSON files in <c>&lt;data-dir&gt;/host/</c>: missing is the defaults; one that cannot be
/// read is one line, moved aside (as NAME.unreadable) and the defaults; saved atomically. A read-only one (another
/// program's file, followed) is never written nor moved.
/// </summary>
internal sealed class HostJsonFile<T>(string path, JsonTypeInfo<T> type, Func<T> defaults, Func<T, string?>? check = null, bool readOnly = false)
    where T : class
{
    public string Path { get; } = path;

    public T Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                return defaults();
            }

            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot read {Path}: {e.Message}; using the defaults");
            return defaults();
        }

        string? problem;
        T? value = null;
        try
        {
            value = JsonSerializer.Deserialize(bytes, type);
            problem = value is null ? "it holds null" : check?.Invoke(value);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }

        if (problem is null && value is not null)
        {
            return value;
        }

        if (readOnly)
        {
            Log.Error($"host: {Path} cannot be read ({problem}); using the defaults");
            return defaults();
        }

        if (UnreadableFile.KeepAside(Path, out string? failure) is { } aside)
        {
            Log.Error($"host: {Path} cannot be read ({problem}); moved to {aside}, using the defaults");
        }
        else
        {
            Log.Error($"host: {Path} cannot be read ({problem}) nor moved aside ({failure}); using the defaults");
        }

        return defaults();
    }

    /// <summary>Writes the file whole; false (one line) when it cannot be written.</summary>
    public bool Save(T value)
    {
        if (readOnly)
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(value, type));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot write {Path}: {e.Message}");
            return false;
        }
    }
}
