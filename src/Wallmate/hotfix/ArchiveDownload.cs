using System.Net;
using System.Net.Http.Headers;

namespace BundleHotFix;

/// <summary>
/// One attempt at fetching an archive into a local file, on the calling (worker) thread: the local file is
/// opened without truncating it and the rest is asked for from its length on, with a 64-bit Range offset;
/// the body is copied in blocks of 1024 bytes, each reported as progress, until it ends or the caller closes.
/// </summary>
internal static class ArchiveDownload
{
    public const int BlockSize = 1024;

    // One client for the process: connections to the update server are reused from file to file.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromMinutes(10),
    };

    /// <summary>The length on the server: a HEAD request's Content-Length, -1 when it has none.</summary>
    /// <exception cref="HttpRequestException">No answer, or an error status.</exception>
    public static long GetLength(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using HttpResponseMessage response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? -1;
    }

    /// <summary>Returns the progress reached, exactly 1 only when the local file is as long as the server's.</summary>
    /// <exception cref="HttpRequestException">A failed request, or a server that gives no length.</exception>
    /// <exception cref="IOException">A failed read or write.</exception>
    public static float Run(string url, string localPath, Func<bool> isClose, Action<float> progress)
    {
        using var file = new FileStream(localPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16);
        long offset = file.Length;
        long length = GetLength(url);
        if (length < 0)
        {
            // Without a length nothing can tell a whole archive from a part of one.
            throw new HttpRequestException(url + " has no Content-Length");
        }

        if (offset >= length)
        {
            progress(1f);
            return 1f;
        }

        file.Seek(offset, SeekOrigin.Begin);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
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
        float reached = ProgressOf(offset, length);
        int read;
        while (!isClose() && (read = body.Read(block, 0, block.Length)) > 0)
        {
            file.Write(block, 0, read);
            offset += read;
            reached = ProgressOf(offset, length);
            progress(reached);
        }

        return reached;
    }

    // Whole only when every byte is there: in single precision a few bytes short of a large file would already read 1.
    private static float ProgressOf(long offset, long length) =>
        offset == length ? 1f : Math.Min((float)offset / length, BitConverter.Int32BitsToSingle(0x3F7FFFFF));
}
