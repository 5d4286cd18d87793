using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wallmate.Engine.Storage;

namespace BundleHotFix;

/// <summary>
/// The file side of an update: unpacking a downloaded archive on a worker, checking it against the server
/// table's hash, staging it as N + ".temp", recording it in the local table, and, once a run has staged all
/// of its files, moving every staged bundle into place. A bundle in use is only ever replaced by a rename,
/// so a kill at any moment leaves it whole, old or new.
/// </summary>
public partial class UpdateAssetBundle
{
    public const string ArchiveExtension = ".7z";
    public const string UnpackExtension = ".temp7z";
    public const string StagedExtension = ".temp";

    /// <summary>A whole archive was fetched: unpacks it on a new worker job.</summary>
    public virtual void FinishDownload(string fileName)
    {
        // Set on the main thread for the one job in work; the worker does not touch the engine.
        string folder = workerFolder;
        string hash = workerHash;
        Loom.RunAsync(() => DecompressFileLZMA(fileName, folder + fileName + ArchiveExtension, folder + fileName + UnpackExtension, hash));
    }

    /// <summary>Unpacks <paramref name="inFile"/> into <paramref name="outFile"/>, then hands the staging to the main thread.</summary>
    public void DecompressFileLZMA(string fileName, string inFile, string outFile) => DecompressFileLZMA(fileName, inFile, outFile, string.Empty);

    /// <summary>Stages the unpacked bundle (main thread), records it, and goes on with the next file or the end of the download.</summary>
    public void FinishDecompressFile(string fileName)
    {
        if (IsClose)
        {
            // Unpacked after the pipeline was closed: the archive stays whole, and the next start unpacks it again.
            TryDelete(AssetBundleFilePath.ServerExtensionDataPath + fileName + UnpackExtension);
            return;
        }

        try
        {
            string folder = AssetBundleFilePath.ServerExtensionDataPath;
            string staged = folder + fileName + StagedExtension;
            File.Delete(folder + fileName + ArchiveExtension);
            if (File.Exists(staged))
            {
                File.Delete(staged);
            }

            File.Move(folder + fileName + UnpackExtension, staged);
            UpdateResoureceInfoData(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Log.Error($"{fileName}: cannot stage the unpacked bundle ({OneLine(e)}); the update ends here");
            EndHotFixUpdate();
            return;
        }

        downLoadFileList.Remove(fileName);
        downloadFileIndex++;
        DownLoadNextFile();
        if (downLoadFileList.Count == 0)
        {
            EndDownload();
        }
    }

    /// <summary>Writes the server's row of <paramref name="fileName"/> into the local table on disk.</summary>
    public void UpdateResoureceInfoData(string fileName)
    {
        ResourcesInfoData local = LoadLocalTable();
        ResourcesInfoData server = serverResourceInfoData ?? throw new InvalidOperationException("no server table in this run");
        int id = local.GetIDByBundleName(fileName);
        int serverId = server.GetIDByBundleName(fileName);
        int code = server.GetVersionCode(serverId);
        string crc = server.GetCRC(serverId);
        string hash = server.GetHashCode(serverId);
        if (id < 0)
        {
            local.AddRowWithoutId([fileName, code.ToString(CultureInfo.InvariantCulture), crc, hash]);
        }
        else
        {
            local.SetVersionCode(id, code);
            local.SetCRC(id, crc);
            local.SetHashCode(id, hash);
        }

        WriteTable(local);
    }

    /// <summary>After the last file of a run is staged: the server table becomes the local one, the version is stored, the staged set goes into use.</summary>
    public void EndDownload()
    {
        isDownloadingFile = false;
        try
        {
            // A repair recorded each bundle it staged (step H); the rest of the local table stays.
            if (!repairOnly)
            {
                WriteTable(serverResourceInfoData ?? throw new InvalidOperationException("no server table in this run"));
                UpdateResVerInfo();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Reflection.TargetInvocationException)
        {
            Log.Error($"cannot record the finished update ({OneLine(e)})");
        }

        EndHotFixUpdate();
    }

    public void UpdateResVerInfo()
    {
        ResVersionData record = ResVersionData.Instance;
        record.versionData.resVersionCode = serverVerCode;
        record.versionData.resVersionName = serverVerName;
        record.SaveData();
    }

    /// <summary>Moves every staged bundle of the local table into place; nothing while a run is unfinished.</summary>
    public void ChangeFileToUse()
    {
        if (isDownloadingFile)
        {
            return;
        }

        ResourcesInfoData local = LoadLocalTable();
        string folder = AssetBundleFilePath.ServerExtensionDataPath;
        for (int id = 1; id <= local.GetDataRow(); id++)
        {
            string name = local.GetBundleName(id);
            if (!BundleNames.IsUsable(name, "local resource table"))
            {
                continue;
            }

            string staged = folder + name + StagedExtension;
            if (File.Exists(staged))
            {
                // A rename replaces the file in use in one step; a copy over it could be cut half-way.
                File.Move(staged, folder + name, overwrite: true);
            }
        }
    }

    /// <summary>Whether the local table exists and every bundle it lists is in the download folder.</summary>
    public bool IsAllAssetsIsReady()
    {
        string folder = AssetBundleFilePath.ServerExtensionDataPath;
        string file = folder + ResourcesInfoData.FileName;
        if (!File.Exists(file))
        {
            return false;
        }

        var table = new ResourcesInfoData();
        table.InitFromPath(file);
        for (int id = 1; id <= table.GetDataRow(); id++)
        {
            string name = table.GetBundleName(id);
            if (!BundleNames.IsUsable(name, "local resource table") || !File.Exists(folder + name))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="hash"/> is a SHA-256 in lower-case hex, the form the bundle builder writes.</summary>
    internal static bool IsSha256(string hash) =>
        hash.Length == 64 && hash.All(static c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static void WriteTable(CsvDataBase table)
    {
        byte[] bom = Encoding.UTF8.GetPreamble();
        byte[] text = Encoding.UTF8.GetBytes(table.GetTotalString());
        byte[] bytes = new byte[bom.Length + text.Length];
        bom.CopyTo(bytes, 0);
        text.CopyTo(bytes, bom.Length);
        AtomicFile.WriteAllBytes(AssetBundleFilePath.ServerExtensionDataPath + ResourcesInfoData.FileName, bytes);
    }

    // The staged file is renamed over the bundle in use later, so its bytes must be on the disk before that.
    private static string DurableSha256Of(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        string hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        stream.Flush(flushToDisk: true);
        return hash;
    }

    private void DecompressFileLZMA(string fileName, string inFile, string outFile, string expectedHash)
    {
        Log.Debug("DecompressFileLZMA " + inFile);
        try
        {
            LzmaArchive.Decompress(inFile, outFile, reserveBytes: limits.DiskReserveBytes);
            string actual = DurableSha256Of(outFile);
            if (IsSha256(expectedHash) && actual != expectedHash)
            {
                // A resumed part of an older archive joined to a newer one unpacks to neither: fetch it anew.
                File.Delete(outFile);
                File.Delete(inFile);
                Log.Error($"{fileName}: the unpacked bundle does not match the server's hash; it is fetched again");
                Retry();
                return;
            }
        }
        catch (InvalidDataException e)
        {
            // Corrupt data would fail the same way on every run, so the archive goes. With a hash to check
            // against, it is the same fault as a mismatch (say, a resumed part of an older build) and is fetched
            // again under the retry rule; without one the update ends and the next run fetches it anew.
            TryDelete(outFile);
            TryDelete(inFile);
            if (IsSha256(expectedHash))
            {
                Log.Error($"{fileName}: the archive does not unpack ({OneLine(e)}); it is fetched again");
                Retry();
            }
            else
            {
                Log.Error($"{fileName}: the archive does not unpack ({OneLine(e)}); the next start fetches it anew");
                Loom.QueueOnMainThread(EndHotFixUpdate);
            }

            return;
        }
        catch (NotEnoughSpaceException e)
        {
            // Fetching it again would not make room: the archive stays for a start with space to unpack it.
            Log.Error($"{fileName}: {e.Message}; the archive is kept and unpacked at the next start");
            TryDelete(outFile);
            Loom.QueueOnMainThread(EndHotFixUpdate);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Full storage and the like: the archive stays, and the next run unpacks it again without fetching it.
            Log.Error($"{fileName}: cannot unpack the archive ({OneLine(e)}); it is kept and unpacked at the next start");
            TryDelete(outFile);
            Loom.QueueOnMainThread(EndHotFixUpdate);
            return;
        }

        Loom.QueueOnMainThread(() => FinishDecompressFile(fileName));
    }

    // A failure's kind and message on one line: a call stack says nothing a user or a server's owner can act on.
    private static string OneLine(Exception e) => (e.InnerException is { } inner && e is System.Reflection.TargetInvocationException ? inner : e).Message.ReplaceLineEndings(" ");

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("cannot delete " + file + ": " + e.Message);
        }
    }
}
