using System.Net;
using System.Net.Http.Headers;

namespace BundleHotFix;

/// <summary>The download of one archive at a time on a worker, with resume from the local length and the retry rule.</summary>
public partial class UpdateAssetBundle
{
    private const int BlockSize = 1024;

    // One client for the process: connections to the update server are reused from file to file.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromMinutes(10),
    };

    private volatile string workerFolder = string.Empty;
    private volatile string workerHash = string.Empty;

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
        Log.Debug("downloading" + job.Url);
        job.Progress = 0f;
        Loom.RunAsync(() => Download(job));
    }

    /// <summary>The archive's length on the server: a HEAD request's Content-Length, -1 when it has none.</summary>
    public static long GetLength(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using HttpResponseMessage response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? -1;
    }

    private void Download(DownloadJob job)
    {
        bool attempted = false;
        try
        {
            using (var file = new FileStream(job.LocalPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16))
            {
                long offset = file.Length;
                long length = GetLength(job.Url);
                if (length < 0)
                {
                    // Without a length nothing can tell a whole archive from a part of one.
                    throw new HttpRequestException(job.Url + " has no Content-Length");
                }

                if (offset < length)
                {
                    file.Seek(offset, SeekOrigin.Begin);
                    offset = Fetch(job, file, offset, length);
                }
                else
                {
                    job.Progress = 1f;
                    SetDownloadFileProgress(1f);
                }

                attempted = true;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException)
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

    /// <summary>Copies the body of a GET from <paramref name="offset"/> on into the file, one block at a time; returns the new offset.</summary>
    private long Fetch(DownloadJob job, FileStream file, long offset, long length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, job.Url);
        request.Headers.Range = new RangeHeaderValue(offset, null);
        using HttpResponseMessage response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        if (response.StatusCode != HttpStatusCode.PartialContent && offset > 0)
        {
            // The server sent the whole file: appending it to the part held would make a mix of two files.
            file.SetLength(0);
            offset = 0;
        }

        using Stream body = response.Content.ReadAsStream();
        byte[] block = new byte[BlockSize];
        int read;
        while (!isClose && (read = body.Read(block, 0, block.Length)) > 0)
        {
            file.Write(block, 0, read);
            offset += read;
            job.Progress = ProgressOf(offset, length);
            SetDownloadFileProgress(job.Progress);
        }

        return offset;
    }

    // Whole only when every byte is there: in single precision a few bytes short of a large file would already read 1.
    private static float ProgressOf(long offset, long length) =>
        offset == length ? 1f : Math.Min((float)offset / length, BitConverter.Int32BitsToSingle(0x3F7FFFFF));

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
