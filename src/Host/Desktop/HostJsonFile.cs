using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Wallmate.Engine.Storage;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// One of the desktop host's JSON files in <c>&lt;data-dir&gt;/host/</c>: missing is the defaults; one that cannot be
/// read (not a regular file, over <paramref name="maxBytes"/>, not the JSON expected) is one line, moved aside (as
/// NAME.unreadable) and the defaults; saved atomically. A read-only one (another program's file, followed) is never
/// written nor moved.
/// </summary>
internal sealed class HostJsonFile<T>(string path, JsonTypeInfo<T> type, Func<T> defaults, long maxBytes, Func<T, string?>? check = null, bool readOnly = false)
    where T : class
{
    public string Path { get; } = path;

    public T Load()
    {
        StoredFileContent stored = StoredFile.Read(Path, maxBytes);
        switch (stored.Outcome)
        {
            case StoredFileOutcome.Missing:
                return defaults();
            case StoredFileOutcome.Failed:
                Log.Error($"host: cannot read {Path}: {stored.Problem}; using the defaults");
                return defaults();
            case StoredFileOutcome.Refused:
                return Unreadable(stored.Problem);
        }

        byte[] bytes = stored.Bytes;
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

        return problem is null && value is not null ? value : Unreadable(problem);
    }

    private T Unreadable(string? problem)
    {
        if (readOnly)
        {
            Log.Error($"host: {Path} cannot be read ({problem}); using the defaults");
            return defaults();
        }

        if (StoredFile.KeepAside(Path, out string? failure) is { } aside)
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
            StoredFile.CreateFolder(System.IO.Path.GetDirectoryName(Path)!);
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
