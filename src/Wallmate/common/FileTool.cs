using System.Text;
using Wallmate.Engine.Storage;

/// <summary>Small one-line text files under the writable root folder.</summary>
public static class FileTool
{
    /// <summary>The writable root folder, ending with "/".</summary>
    public static string RootPath
    {
        get
        {
            EngineRuntime runtime = EngineRuntime.Current;
            return WritableRoot.Resolve(runtime, runtime.App.DataPath);
        }
    }

    /// <summary>
    /// Replaces the file's content with <paramref name="info"/> and one LF (UTF-8, no byte-order mark),
    /// through a temporary file so a crash never leaves half a value. The folder must exist; failures are raised.
    /// </summary>
    public static void createORwriteFile(string fileName, string info)
    {
        string path = RootPath + fileName;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? string.Empty;
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
        }

        AtomicFile.WriteAllText(path, info + "\n");
    }

    /// <summary>The file's first line, or null for an empty file; null with a debug line on any failure.</summary>
    public static string? ReadFile(string fileName)
    {
        try
        {
            string path = RootPath + fileName;
            StoredFileContent stored = StoredFile.Read(path, StoredFileBounds.JsonDataFile);
            if (!stored.IsRead)
            {
                throw new IOException(stored.IsMissing ? $"Could not find file '{path}'." : $"cannot read {path}: {stored.Problem}");
            }

            using var reader = new StreamReader(new MemoryStream(stored.Bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadLine();
        }
#pragma warning disable CA1031 // null is the report
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Debug(e.Message);
            return null;
        }
    }

    public static bool IsFileExists(string fileName) => File.Exists(RootPath + fileName);
}
