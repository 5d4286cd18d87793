using System.Text;
using Wallmate.Engine.Storage;

namespace Common;

/// <summary>
/// Whole-file reads and writes on absolute paths. Each operation either swallows its failure (the result
/// says so) or raises it, as its doc says; paths are used unchanged.
/// </summary>
public static class FileHelper
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>
    /// Writes bytes, creating the parent folder. Replacing a file goes through a temporary file so that a
    /// crash leaves the old content or the new, never a cut-off file; appending adds at the end.
    /// </summary>
    /// <returns>False, with nothing written, for an empty path or no data, and on any failure.</returns>
    public static bool WriteBytesToFile(string? path, byte[]? data, bool append)
    {
        if (string.IsNullOrEmpty(path) || data is null || data.Length == 0)
        {
            return false;
        }

        try
        {
            // A bare file name has an empty folder, which cannot be created: that fails like any other folder.
            string folder = Path.GetDirectoryName(path) ?? string.Empty;
            if (!Directory.Exists(folder))
            {
                StoredFile.CreateFolder(folder);
            }

            if (append)
            {
                using FileStream stream = StoredFile.OpenForAppending(path);
                stream.Write(data);
            }
            else
            {
                AtomicFile.WriteAllBytes(path, data);
            }

            return true;
        }
#pragma warning disable CA1031 // the result is the report: callers test it
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }

    /// <summary>
    /// The whole file, or null when it does not exist. A read failure is raised, as is something that is not a
    /// regular file or a file over <see cref="StoredFileBounds.ConfigText"/>.
    /// </summary>
    public static byte[]? ReadBytesFromFile(string path)
    {
        StoredFileContent stored = StoredFile.Read(path, StoredFileBounds.ConfigText);
        return stored.Outcome switch
        {
            StoredFileOutcome.Missing => null,
            StoredFileOutcome.Read => stored.Bytes,
            StoredFileOutcome.Refused => throw new IOException($"cannot read {path}: {stored.Problem}"),
            _ => throw new IOException($"cannot read {path}: {stored.Problem}"),
        };
    }

    /// <summary>
    /// Writes UTF-8 text with a byte-order mark at the start of the file (never in its middle). The parent
    /// folder must exist. On failure the error is printed to standard output after "[WriteAllText] ".
    /// </summary>
    /// <returns>False, with nothing written, for an empty path or text, and on any failure.</returns>
    public static bool WriteAllText(string? path, string? contents, bool append)
    {
        bool written = WriteAllText(path, contents, append, out string? failure);
        if (failure is not null)
        {
            Console.Out.WriteLine(failure);
        }

        return written;
    }

    /// <summary>
    /// As <see cref="WriteAllText(string?, string?, bool)"/>, with the "[WriteAllText] " line handed back in
    /// <paramref name="failure"/> instead of printed, for a caller that says a repeated fault once.
    /// </summary>
    internal static bool WriteAllText(string? path, string? contents, bool append, out string? failure)
    {
        failure = null;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(contents))
        {
            return false;
        }

        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? string.Empty;
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
            }

            if (append)
            {
                using FileStream stream = StoredFile.OpenForAppending(path);
                if (stream.Length == 0)
                {
                    stream.Write(Utf8WithMark.Preamble);
                }

                stream.Write(Encoding.UTF8.GetBytes(contents));
            }
            else
            {
                byte[] preamble = Utf8WithMark.GetPreamble();
                byte[] bytes = new byte[preamble.Length + Encoding.UTF8.GetByteCount(contents)];
                preamble.CopyTo(bytes, 0);
                Encoding.UTF8.GetBytes(contents, bytes.AsSpan(preamble.Length));
                AtomicFile.WriteAllBytes(path, bytes);
            }

            return true;
        }
#pragma warning disable CA1031 // the result is the report, and the error goes to standard output
        catch (Exception e)
#pragma warning restore CA1031
        {
            // One line saying which file and what went wrong (a full disk, a missing folder): neither the error's
            // kind nor a call stack helps the person reading it.
            failure = "[WriteAllText] cannot write " + path + ": " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>The file's text (a byte-order mark decides the encoding when present), or null when missing or unreadable.</summary>
    public static string? ReadAllText(string path, Encoding? encoding = null)
    {
        return Decode(path, encoding);
    }

    /// <summary>The file's lines without their breaks (CR LF, CR or LF), or null when missing or unreadable.</summary>
    public static string[]? ReadAllLines(string path, Encoding? encoding = null)
    {
        if (Decode(path, encoding) is not { } text)
        {
            return null;
        }

        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return [.. lines];
    }

    public static bool IsExistFile(string? filePath) => !string.IsNullOrEmpty(filePath) && File.Exists(filePath);

    public static bool IsExistDir(string? path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>Creates the folder and its missing parents; a failure is raised.</summary>
    public static void CreateDir(string path)
    {
        if (!Directory.Exists(path))
        {
            StoredFile.CreateFolder(path);
        }
    }

    /// <summary>Deletes a folder (with <paramref name="recursive"/>, everything in it). False when missing or on any failure.</summary>
    public static bool DeleteDir(string path, bool recursive)
    {
        if (!Directory.Exists(path))
        {
            return false;
        }

        try
        {
            Directory.Delete(path, recursive);
            return true;
        }
#pragma warning disable CA1031 // the result is the report
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }

    /// <summary>Deletes the file when it exists; a failure to delete is raised.</summary>
    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    /// <summary>XORs each UTF-16 code unit with the key's code unit at the same position modulo the key's length.</summary>
    public static string TextEncrypt(string content, string secretKey) => Scramble(content, secretKey);

    /// <summary>The same operation as <see cref="TextEncrypt"/>, which undoes itself.</summary>
    public static string TextDecrypt(string content, string secretKey) => Scramble(content, secretKey);

    // A regular file within its bound, decoded by its byte-order mark when it has one; null for anything else.
    private static string? Decode(string path, Encoding? encoding)
    {
        StoredFileContent stored = StoredFile.Read(path, StoredFileBounds.ConfigText);
        if (!stored.IsRead)
        {
            return null;
        }

        try
        {
            using var reader = new StreamReader(new MemoryStream(stored.Bytes, writable: false), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static string Scramble(string content, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentException.ThrowIfNullOrEmpty(secretKey);
        return string.Create(content.Length, (content, secretKey), static (result, state) =>
        {
            (string text, string key) = state;
            for (int i = 0; i < text.Length; i++)
            {
                result[i] = (char)(text[i] ^ key[i % key.Length]);
            }
        });
    }
}
