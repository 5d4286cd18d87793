using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BundleHotFix;
using SharpCompress.Compressors.LZMA;
using Wallmate.Engine.Storage;

namespace Wallmate.Tools.BundleBuilder;

/// <summary>
/// Makes an update server's files from a finished build: under the server root, the platform folder with
/// "VersionConfig.txt" (its entry for the application version pointing at this update), and the update
/// folder "res" + version code with "resVer.txt", "ResourceInfoData.csv" and one LZMA archive per bundle.
/// Version codes are carried in the editor's table beside the bundles (the build's output folder): an
/// unchanged bundle keeps its code, a changed or new one gets the next. The same table is written as the
/// built-in "Data/ResourceInfoData.csv" for a program that ships these bundles.
/// </summary>
public sealed class UpdateFolderBuild(string platform, int versionCode, string versionName, string appVersion)
{
    public const string UpdateFolderPrefix = "res";
    public const string TableHeader = "id,bundleName,versionCode,crc,hashCode";

    // The editor's table is the scene side's singleton, of which a program without an engine (this builder)
    // has one: builds running at once (the update tests make several side by side) take turns reading it.
    private static readonly Lock EditorTableGate = new();

    /// <summary>The publisher's key: when set, the table is signed, "ResourceInfoData.csv.sig" beside it.</summary>
    public ECDsa? SignKey { get; init; }

    /// <summary>One line per archive written.</summary>
    public event Action<string>? Progress;

    /// <summary>The update folder's name on the server.</summary>
    public string UpdateFolderName => UpdateFolderPrefix + versionCode.ToString(CultureInfo.InvariantCulture);

    public void Run(BuildSummary build, string serverRoot)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(serverRoot);
        string platformFolder = Path.Combine(serverRoot, platform);
        string updateFolder = Path.Combine(platformFolder, UpdateFolderName);
        Directory.CreateDirectory(updateFolder);

        string editorTablePath = Path.Combine(build.OutputFolder, ResourcesInfoData.FileName);
        var table = new StringBuilder(TableHeader);
        lock (EditorTableGate)
        {
            EditorResourcesInfoData editor = EditorResourcesInfoData.Instance;
            editor.Init(editorTablePath);
            AppendRows(build, editor, updateFolder, table);
        }

        string text = table.ToString();
        AtomicFile.WriteAllText(Path.Combine(updateFolder, ResourcesInfoData.FileName), text);
        string signature = Path.Combine(updateFolder, TableSignature.FileName);
        if (SignKey is { } key)
        {
            // Signed as the file's bytes, exactly as the server will serve them.
            AtomicFile.WriteAllText(signature, TableSignature.Sign(key, File.ReadAllBytes(Path.Combine(updateFolder, ResourcesInfoData.FileName))));
            Progress?.Invoke($"signed {ResourcesInfoData.FileName}; the key programs check it with (updatePublicKey): {TableSignature.PublicKeyText(key)}");
        }
        else if (File.Exists(signature))
        {
            // A signature of an older table would only fail the check.
            File.Delete(signature);
        }
        AtomicFile.WriteAllText(editorTablePath, text);
        string builtIn = Path.Combine(build.OutputFolder, "Data");
        Directory.CreateDirectory(builtIn);
        AtomicFile.WriteAllText(Path.Combine(builtIn, ResourcesInfoData.FileName), text);
        AtomicFile.WriteAllText(Path.Combine(updateFolder, UpdateAssetBundle.ResVerFileName), versionCode.ToString(CultureInfo.InvariantCulture) + "\n" + versionName);
        WriteVersionConfig(Path.Combine(platformFolder, UpdateCheck.VersionConfigFileName));
        Progress?.Invoke($"update folder {updateFolder}: version {versionCode} ({versionName}) for application {appVersion}");
    }

    // One row per bundle, its archive written beside the table.
    private void AppendRows(BuildSummary build, EditorResourcesInfoData editor, string updateFolder, StringBuilder table)
    {
        for (int i = 0; i < build.BundleFiles.Count; i++)
        {
            string name = build.BundleFiles[i];
            byte[] bundle = File.ReadAllBytes(Path.Combine(build.OutputFolder, name));
            string crc = Crc32.HashToUInt32(bundle).ToString("x8", CultureInfo.InvariantCulture);
            string hash = Convert.ToHexStringLower(SHA256.HashData(bundle));
            int code = editor.GetHashCode(name) == hash ? editor.GetVersionCode(name) : editor.GetNextVersionCode(name);
            table.Append('\r').Append(CultureInfo.InvariantCulture, $"{i + 1},{name},{code},{crc},{hash}");
            AtomicFile.WriteAllBytes(Path.Combine(updateFolder, name + UpdateAssetBundle.ArchiveExtension), Compress(bundle));
            Progress?.Invoke($"archive {name}.7z (version {code})");
        }
    }

    /// <summary>A stand-alone LZMA file: the 5 property bytes, the size as 64-bit little-endian, then the data.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var packed = new MemoryStream();
        packed.Write(new byte[LzmaArchive.HeaderSize]);
        byte[] properties;
        using (LzmaStream encoder = LzmaStream.Create(new LzmaEncoderProperties(false, 1 << 23), false, packed))
        {
            properties = encoder.Properties;
            encoder.Write(data);
        }

        byte[] bytes = packed.ToArray();
        properties.AsSpan(0, 5).CopyTo(bytes);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(5, 8), data.Length);
        return bytes;
    }

    // Entries of other application versions stay; this version's entry points at the new folder.
    private void WriteVersionConfig(string path)
    {
        var entries = new List<(string AppVer, string ResPath)>();
        if (File.Exists(path))
        {
            try
            {
                using JsonDocument old = JsonDocument.Parse(File.ReadAllText(path));
                if (old.RootElement.TryGetProperty("resPath", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement entry in list.EnumerateArray())
                    {
                        if (entry.TryGetProperty("appVer", out JsonElement ver) && entry.TryGetProperty("resPath", out JsonElement folder)
                            && ver.GetString() is { } v && folder.GetString() is { } f && v != appVersion)
                        {
                            entries.Add((v, f));
                        }
                    }
                }
            }
            catch (JsonException e)
            {
                throw new BuildException($"{path} is not a version config ({e.Message}); remove it or fix it");
            }
        }

        entries.Insert(0, (appVersion, UpdateFolderName));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("appVer", appVersion);
            writer.WriteString("appUrl", string.Empty);
            writer.WriteStartArray("resPath");
            foreach ((string ver, string folder) in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("appVer", ver);
                writer.WriteString("resPath", folder);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }
}
