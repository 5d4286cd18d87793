namespace BundleHotFix;

/// <summary>The download of one archive at a time on a worker, with resume from the local length and the retry rule.</summary>
public partial class UpdateAssetBundle
{
    private volatile string workerFolder = string.Empty;
    private volatile string workerHash = string.Empty;

    // Taken on the main thread, where the limits in force live, for the worker to use.
    private volatile UpdateLimits limits = new();
    private volatile bool followOtherHosts;

    /// <summary>Starts the download of the head of <see cref="downLoadFileList"/> on a worker; nothing when the list is empty.</summary>
    public virtual void DownLoadNextFile()
    {
        if (downLoadFileList.Count == 0)
        {
            return;
        }

        string name = downLoadFileList[0];
        string folder = AssetBundleFilePath.ServerExtensionDataPath;
        string hash = serverResourceInfoData is { } table ? table.GetHashCode(table.GetIDByBundleName(name)) : string.Empty;
        var job = new DownloadJob(name, serverAddr + name + ".7z", folder + name + ".7z", hash);
        workerFolder = folder;
        workerHash = hash;
        limits = UpdateLimits.Current;
        followOtherHosts = UpdateTrust.FollowsOtherHosts;
        Log.Debug("downloading" + job.Url);
        job.Progress = 0f;
        Loom.RunAsync(() => Download(job));
    }

    /// <summary>The archive's length on the server: a HEAD request's Content-Length, -1 when it has none.</summary>
    public static long GetLength(string url) => ArchiveDownload.GetLength(url, UpdateLimits.Current, UpdateTrust.FollowsOtherHosts);

    private void Download(DownloadJob job)
    {
        bool attempted = false;
        try
        {
            job.Progress = ArchiveDownload.Run(job.Url, job.LocalPath, () => isClose, SetDownloadFileProgress, limits, followOtherHosts);
            attempted = true;
        }
        catch (ArchiveTooLargeException e)
        {
            // The same answer would come on every retry: the update ends here, nothing of it swapped in.
            Log.Error(e.Message);
            Loom.QueueOnMainThread(EndHotFixUpdate);
            return;
        }
        catch (NotEnoughSpaceForDownloadException e)
        {
            StopForSpace(job, e.Message);
            return;
        }
        catch (IOException e) when (DiskSpace.IsFull(e))
        {
            // Another program took the room between two looks at it; the drive is full now.
            StopForSpace(job, $"{job.Url}: the drive of {job.LocalPath} is full ({e.Message.ReplaceLineEndings(" ")})");
            return;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException or TimeoutException)
        {
            Log.Debug(job.Name + " download failed: " + e.Message);
        }

        if (attempted && job.Progress == 1.0f)
        {
            Log.Debug(job.Name + "Download finished!");
            FinishDownload(job.Name);
            return;
        }

        if (isClose)
        {
            return;
        }

        Retry();
    }

    // Retrying would find the same drive: the update ends, and the next start tries again. A part fetched so
    // far is kept for it, unless the drive is below the reserve anyway: then the part goes, so the user's own
    // files can still be written.
    private void StopForSpace(DownloadJob job, string why)
    {
        long reserve = limits.DiskReserveBytes;
        string kept = "the part fetched so far is kept for the next start";
        if ((ArchiveDownload.FreeSpaceOf ?? DiskSpace.Available)(job.LocalPath) < reserve)
        {
            try
            {
                File.Delete(job.LocalPath);
                kept = "the part fetched so far is removed to leave the drive its room";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = $"the part fetched so far cannot be removed ({e.Message})";
            }
        }

        Log.Error($"{job.Name}: the update stops for want of disk space: {why}; {kept}");
        Loom.QueueOnMainThread(EndHotFixUpdate);
    }

    /// <summary>A failed attempt: on the main thread, tries the head entry again (resuming it) while fewer than five retries were made, else ends the update.</summary>
    private void Retry()
    {
        if (downloadRetryCount < MaxRetries)
        {
            Loom.QueueOnMainThread(() =>
            {
                downloadRetryCount++;
                DownLoadNextFile();
            });
        }
        else
        {
            Loom.QueueOnMainThread(EndHotFixUpdate);
        }
    }
}
